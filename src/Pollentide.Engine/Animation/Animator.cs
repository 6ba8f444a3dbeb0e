/*
 * Holds named parameters that game code sets and, on each Update, passes itself and a time step to
 * its clips, which read those parameters back to decide what to do. Play restarts the clips
 * together.
 */
using System.Numerics;

namespace Pollentide.Engine;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Named parameters and the clips that follow them.</summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Names are compared ordinally, so case matters. A name never set reads as 0 or false.
    /// </summary>
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    public readonly List<AnimatorClip> clips = new();
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public float speed = 1;
    public string CurrentState { get; private set; } = "";
    public int PlayCount { get; private set; }

    public void SetBool(string name, bool v) => bools[name] = v;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int v) => ints[name] = v;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetFloat(string name, float v) => floats[name] = v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0;
    /// <summary>
    /// Shares storage with the bools, so a trigger is read through GetBool and stays true until
    /// ResetTrigger or SetBool clears it.
    /// </summary>
    public void SetTrigger(string name) => bools[name] = true;
    public void ResetTrigger(string name) => bools[name] = false;

    /// <summary>Restarts the clips from the beginning (the "play state 0" of the scenes).</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0)
    {
        // The name is only recorded; it does not choose among the clips.
        CurrentState = state;
        PlayCount++;
        foreach (var c in clips) c.Restart(this);
    }

    public void Play(int stateHash) => Play(stateHash.ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected internal override void Update()
    {
        // At speed 2 a 0.016 s frame advances clips by 0.032 s; at 0 they get no time.
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        foreach (var c in clips) c.Tick(this, dt);
    }
}
