using System.Numerics;

namespace Pollentide.Engine;

/// <summary>A solid box of the debug view: <see cref="Size"/> centred on the origin of <see cref="World"/>.</summary>
public readonly record struct DebugBox(Matrix4x4 World, Vector3 Size, Color Color);

/// <summary>
/// Shapes that only a developer's debug view shows (brake zones and the like), off unless switched on.
/// Components add their shapes every frame while it is on; the front end draws this frame's shapes.
/// </summary>
public sealed class DebugView
{
    private readonly List<DebugBox> boxes = new();
    private int stamp = -1;

    public bool Visible { get; set; }

    public static DebugView Of(Runtime rt) => rt.Services.GetOrAdd(() => new DebugView());
    public static DebugView Current => Of(Runtime.Current);

    public void AddBox(in Matrix4x4 world, Vector3 size, Color color)
    {
        int frame = Runtime.Current.Time.frameCount;
        if (stamp != frame) { boxes.Clear(); stamp = frame; }
        boxes.Add(new DebugBox(world, size, color));
    }

    /// <summary>The boxes added in the runtime's current frame; empty while the view is off.</summary>
    public static IReadOnlyList<DebugBox> BoxesThisFrame(Runtime rt)
    {
        var v = rt.Services.Get<DebugView>();
        if (v is null || !v.Visible || v.stamp != rt.Time.frameCount) return Array.Empty<DebugBox>();
        return v.boxes;
    }
}
