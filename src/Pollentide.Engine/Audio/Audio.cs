namespace Pollentide.Engine;

/// <summary>PCM samples in memory (mono or interleaved stereo floats in -1..1).</summary>
public sealed class AudioClip
{
    public string name;
    public float[] samples;
    public int frequency;
    public int channels;
    /// <summary>Front-end data (the loaded sound); the engine never reads it.</summary>
    public object? NativeHandle;

    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
        this.channels = channels;
    }

    public float length => frequency <= 0 || channels <= 0 ? 0 : (float)samples.Length / channels / frequency;
}

/// <summary>Plays a clip. Headless it only keeps time, so tests can read what is playing.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1;
    public float pitch = 1;
    public bool mute;
    public bool loop;
    public bool playOnAwake;
    /// <summary>0 plays everywhere at full volume; 1 fades with distance from the listener.</summary>
    public float spatialBlend;
    public float maxDistance = 120;
    /// <summary>Music is governed by the music switch rather than only the listener volume.</summary>
    public bool isMusic;

    internal float position;
    internal bool playing;
    internal bool paused;
    /// <summary>Bumped on every Play, so the front end restarts the sound.</summary>
    public int PlayVersion { get; private set; }

    public bool isPlaying => playing && !paused;
    public float time { get => position; set => position = Math.Max(0, value); }

    protected internal override void Awake()
    {
        Runtime.Current.Audio.Track(this);
    }

    /// <summary>A source set to play on awake starts each time it is switched on, as the engine the game was written for does.</summary>
    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null && !playing) Play();
    }

    protected internal override void OnDisable()
    {
        playing = false;
    }

    protected internal override void OnDestroy()
    {
        playing = false;
        Runtime.Current.Audio.Untrack(this);
    }

    public void Play()
    {
        if (clip is null || !isActiveAndEnabled) return;
        position = 0;
        playing = true;
        paused = false;
        PlayVersion++;
    }

    public void Stop()
    {
        playing = false;
        position = 0;
    }

    public void Pause() => paused = true;
    public void UnPause() => paused = false;

    /// <summary>Plays a clip over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !isActiveAndEnabled) return;
        Runtime.Current.Audio.QueueOneShot(this, oneShot, volumeScale);
    }

    internal void Advance(float dt)
    {
        if (!playing || paused || clip is null) return;
        position += dt * MathF.Abs(pitch);
        float len = clip.length;
        if (position >= len)
        {
            if (loop && len > 0) position %= len;
            else { playing = false; position = 0; }
        }
    }
}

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

public static class AudioListener
{
    private static AudioState S => Runtime.Current.Audio;
    public static float volume { get => S.listenerVolume; set => S.listenerVolume = value; }
    public static bool pause { get => S.listenerPaused; set => S.listenerPaused = value; }
}
