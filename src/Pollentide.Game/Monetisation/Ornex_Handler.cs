namespace Pollentide.Game.Monetisation;

/// <summary>
/// One cross-promotion banner: shows banner <see cref="bannerID"/> of the main or back-screen set once the
/// set is ready, picks up each rebuild, and opens the promoted game when tapped. It polls the manager.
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
    // The set handed out an empty texture (an image that failed): ask again only after the set's next rebuild.
    private bool emptyUntilRefresh;

    protected override void Awake()
    {
        TextureOrnex = GetComponent<RawImage>();
        if (!textureSet && TextureOrnex is not null) TextureOrnex.color = TransparentTint;
    }

    protected override void Start()
    {
        if (!textureSet) LoadTexture();
    }

    protected override void Update()
    {
        if (!textureSet && !emptyUntilRefresh) LoadTexture();
        var manager = Ornex_Manager.Instance;
        if (manager is null || !EngineObject.IsAlive(manager)) return;
        float setTime = backscreen_ad ? manager.BackscreenLastUpdated : manager.MainLastUpdated;
        if (LastUpdated <= setTime)
        {
            LastUpdated = Time.time;
            textureSet = false;
            emptyUntilRefresh = false;
        }
    }

    public void FncBtnPress()
    {
        Debug.Log(name + ": I am clicked.");
        var manager = Ornex_Manager.Instance;
        if (manager is null || !EngineObject.IsAlive(manager) || !Ready(manager)) return;
        if (bannerID < 1 || bannerID > manager.UrlCount(backscreen_ad)) return;
        var url = manager.GetAdURL(bannerID, backscreen_ad);
        if (url != "") Application.OpenURL(url);
    }

    private void LoadTexture()
    {
        var manager = Ornex_Manager.Instance;
        // Without a manager, or for a banner its set does not have, the banner just keeps waiting.
        if (manager is null || !EngineObject.IsAlive(manager) || !Ready(manager)) return;
        if (bannerID < 1 || bannerID > manager.TextureCount(backscreen_ad))
        {
            if (!warnedOutOfRange) Debug.LogWarning($"{name}: banner {bannerID} is not in its set; it stays empty");
            warnedOutOfRange = true;
            return;
        }
        var tex = manager.GetAdTexture(bannerID, backscreen_ad);
        if (tex is null || tex.width == 0 || tex.height == 0)
        {
            emptyUntilRefresh = true;
            return;
        }
        if (TextureOrnex is not null) TextureOrnex.texture = manager.GetAdTexture(bannerID, backscreen_ad);
        textureSet = true;
        if (TextureOrnex is not null) TextureOrnex.color = VisibleTint;
    }

    private bool Ready(Ornex_Manager m) => backscreen_ad ? m.Backscreen_OrnexReady : m.Main_OrnexReady;
}
