namespace Pollentide.Game.Effects;

/// <summary>Where the scene is heard from: while it is switched off the scene is silent.</summary>
public sealed class ListenerPoint : Component
{
    protected override void OnEnable() => AudioListener.pause = false;
    protected override void OnDisable() => AudioListener.pause = true;
}

/// <summary>
/// A global pause-and-mute switch: <see cref="OnAudio"/>(false) freezes and silences the scene,
/// <see cref="OnAudio"/>(true) undoes both; <see cref="Called_Now"/> asks for the latter on the next frame.
/// </summary>
public sealed class Audio_Listener_ : Component
{
    public static Audio_Listener_? AudioListener_obj { get => RunScoped.Get<Audio_Listener_>(); set => RunScoped.Set(value); }

    public ListenerPoint? Audio_Listener;
    public AudioSource[] Audio_Sources_arry = Array.Empty<AudioSource>();
    public bool Check_bool;
    public bool Called_Now;

    protected override void Awake()
    {
        if (!AudioListener_obj) AudioListener_obj = this;
    }

    protected override void Start()
    {
        if (Audio_Sources_arry.Length > 0) return;
        var all = Runtime.Current.Audio.Sources;
        var found = new List<AudioSource>();
        for (int i = 0; i < all.Count; i++) if (all[i].isActiveAndEnabled) found.Add(all[i]);
        Audio_Sources_arry = found.ToArray();
    }

    protected override void Update()
    {
        if (!Called_Now) return;
        Called_Now = false;
        OnAudio(true);
    }

    public void OnAudio(bool Check)
    {
        Time.timeScale = Check ? 1 : 0;
        Check_bool = Check;
        if (Audio_Listener is not null) Audio_Listener.enabled = Check;
        foreach (var s in Audio_Sources_arry)
        {
            if (!s) continue;
            s.mute = !Check;
            s.enabled = Check;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(AudioListener_obj, this)) AudioListener_obj = null;
    }
}

/// <summary>The run's one sound-effect player: a clip, or a random one of several at a slightly random pitch.</summary>
public sealed class Audio_Manager : Component
{
    public static Audio_Manager? instance { get => RunScoped.Get<Audio_Manager>(); set => RunScoped.Set(value); }

    public AudioSource? efxSource;
    public AudioSource? musicSource;
    public float lowpitchRange = 0.95f;
    public float highPitchRange = 1.05f;

    private readonly Random random = new();

    protected override void Awake()
    {
        if (!instance)
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else if (!ReferenceEquals(instance, this)) Destroy(gameObject);
        // Half volume for the effects' mix, but a player's switched-off sound stays off.
        if (AudioListener.volume > 0) AudioListener.volume = 0.5f;
    }

    public void PlaySinge(AudioClip clip)
    {
        if (efxSource is null) return;
        efxSource.clip = clip;
        efxSource.Play();
    }

    public void RandomizeSfx(params AudioClip[] clips)
    {
        if (efxSource is null || clips.Length == 0) return;
        int index = random.Next(clips.Length);
        efxSource.pitch = lowpitchRange + (float)random.NextDouble() * (highPitchRange - lowpitchRange);
        efxSource.clip = clips[index];
        efxSource.Play();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
