namespace Pollentide.Game.Monetisation;

/// <summary>
/// One cross-promotion banner: shows banner <see cref="bannerID"/> of the main or back-screen set and opens
/// the promoted game when tapped. It looks at a set once per published version: a rebuild redraws it, and
/// an image that failed leaves it as it was until the next version.
/// </summary>
public sealed class Ornex_Handler : Component
{
    public int bannerID;
    public bool backscreen_ad;
    public bool textureSet;
    public float LastUpdated;
    public RawImage? TextureOrnex;

    private static readonly Color TransparentTint = new(255, 255, 255, 0);
    private static readonly Color VisibleTint = new(255, 255, 255, 255);
    private bool warnedOutOfRange;
    // The set version last looked at; 0 = none yet.
    private int shownVersion;

    protected override void Awake()
    {
        TextureOrnex = GetComponent<RawImage>();
        if (!textureSet && TextureOrnex is not null) TextureOrnex.color = TransparentTint;
    }

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private static Ornex_Manager? Manager()
    {
        var manager = Ornex_Manager.Instance;
        return manager is not null && EngineObject.IsAlive(manager) ? manager : null;
    }

    public void FncBtnPress()
    {
        Debug.LogDebug(name + ": I am clicked.");
        var manager = Manager();
        if (manager is null) return;
        var set = manager.Banners(backscreen_ad);
        if (!set.Ready || bannerID < 1 || bannerID > set.Urls.Count) return;
        var url = manager.GetAdURL(bannerID, backscreen_ad);
        if (url != "") Links().OpenTab(url);
    }

    /// <summary>The link opener the tap goes through; the banner's object carries one.</summary>
    public Effects.OpenURL? links;

    private Effects.OpenURL Links() => links ??= GetComponent<Effects.OpenURL>() ?? gameObject.AddComponent<Effects.OpenURL>();

    private void Refresh()
    {
        // Without a manager, or before its set is published, the banner just keeps waiting.
        var manager = Manager();
        if (manager is null) return;
        var set = manager.Banners(backscreen_ad);
        if (set.Version == shownVersion) return;
        shownVersion = set.Version;
        LastUpdated = Time.time;
        textureSet = false;
        if (bannerID < 1 || bannerID > set.Textures.Count)
        {
            if (!warnedOutOfRange) Debug.LogWarning($"{name}: banner {bannerID} is not in its set; it stays empty");
            warnedOutOfRange = true;
            return;
        }
        var tex = manager.GetAdTexture(bannerID, backscreen_ad);
        if (tex is null || tex.width == 0 || tex.height == 0) return;
        if (TextureOrnex is not null)
        {
            TextureOrnex.texture = tex;
            TextureOrnex.color = VisibleTint;
        }
        textureSet = true;
    }
}
