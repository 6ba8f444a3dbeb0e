namespace Pollentide.Engine;

public readonly record struct OneShot(AudioSource Source, AudioClip Clip, float Volume);

/// <summary>The listener (global volume and pause) and the sources that play.</summary>
public sealed class AudioState
{
    private readonly List<AudioSource> sources = new();
    private readonly List<OneShot> oneShots = new();
    private float vol = 1;

    public float listenerVolume { get => vol; set => vol = MathEx.Clamp01(value); }
    public bool listenerPaused { get; set; }
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>One-shot sounds asked for since the front end last took them.</summary>
    public List<OneShot> PendingOneShots => oneShots;
    public int OneShotCount { get; private set; }

    internal void Track(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Untrack(AudioSource s) => sources.Remove(s);

    internal void QueueOneShot(AudioSource s, AudioClip c, float v)
    {
        OneShotCount++;
        if (oneShots.Count < 64) oneShots.Add(new OneShot(s, c, v));
    }

    internal void Advance(float dt)
    {
        if (listenerPaused) return;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(dt);
    }

    /// <summary>Drops one-shots nobody plays (headless).</summary>
    public void DiscardOneShots() => oneShots.Clear();
}
