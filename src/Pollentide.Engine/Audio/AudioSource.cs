namespace Pollentide.Engine;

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
