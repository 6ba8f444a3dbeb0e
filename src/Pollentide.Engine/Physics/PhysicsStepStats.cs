using System.Numerics;

namespace Pollentide.Engine;

/// <summary>What the last physics step cost. Timestamps are <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
public sealed class PhysicsStepStats
{
    /// <summary>The world step with its wheels, transform write-back and trigger and collision callbacks.</summary>
    public long LastStepTicks;
    public long LastEndTimestamp;
    /// <summary>Bytes the stepping thread had allocated when the step ended.</summary>
    public long LastEndAllocatedBytes;
    /// <summary>Bytes the stepping thread had allocated when the step began.</summary>
    public long LastStartAllocatedBytes;
    /// <summary>
    /// Of all steps' allocation, what the physics library made inside its own step: its fast-body pass
    /// allocates a little when a fast car meets new geometry, which our code cannot pool.
    /// </summary>
    public long JitterAllocatedBytes;
    public long Steps;
    public int Bodies, StaticColliders, Triggers, Wheels;
}
