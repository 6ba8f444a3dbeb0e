using System.Numerics;

namespace Pollentide.Engine;

/// <summary>What an animator drives. Each clip reads the animator's parameters every frame.</summary>
public abstract class AnimatorClip
{
    internal abstract void Tick(Animator a, float dt);
    internal virtual void Restart(Animator a) { }
}

/// <summary>Fades a group's alpha towards 1 while a bool parameter is true, towards 0 while false.</summary>
public sealed class FadeOnBool : AnimatorClip
{
    public readonly string Parameter;
    public readonly CanvasGroup Group;
    public readonly float Seconds;
    /// <summary>Blocks the pointer while visible, so a fade-out screen swallows clicks.</summary>
    public readonly bool BlockWhenVisible;

    public FadeOnBool(string parameter, CanvasGroup group, float seconds = 1f, bool blockWhenVisible = true)
    {
        Parameter = parameter;
        Group = group;
        Seconds = seconds;
        BlockWhenVisible = blockWhenVisible;
    }

    internal override void Tick(Animator a, float dt)
    {
        float target = a.GetBool(Parameter) ? 1 : 0;
        Group.alpha = MathEx.MoveTowards(Group.alpha, target, Seconds <= 0 ? 1 : dt / Seconds);
        if (BlockWhenVisible) Group.blocksRaycasts = Group.alpha > 0.01f;
    }
}

/// <summary>Pulses the scale of a transform: a punch on (re)start, then a gentle beat while looping.</summary>
public sealed class ScalePulse : AnimatorClip
{
    public readonly Transform Target;
    public readonly float Amount;
    public readonly float Period;
    public readonly bool Loop;
    private readonly Vector3 baseScale;
    private float t;

    public ScalePulse(Transform target, float amount = 0.25f, float period = 0.6f, bool loop = true)
    {
        Target = target;
        Amount = amount;
        Period = period;
        Loop = loop;
        baseScale = target.localScale;
    }

    internal override void Restart(Animator a) => t = 0;

    internal override void Tick(Animator a, float dt)
    {
        t += dt;
        float k;
        if (!Loop && t > Period) k = 0;
        else
        {
            float phase = (t % Period) / Period;
            k = MathF.Sin(phase * MathF.PI);
            if (!Loop) k *= 1 - phase;
        }
        Target.localScale = baseScale * (1 + Amount * k);
    }
}
