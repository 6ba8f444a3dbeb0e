/*
 * Builds the showroom from code in one call to Build: fog, camera, sun and ground, then the
 * turntable with its exhibits, the lamps, the steam and a second camera that draws into a texture.
 * BuildPanel comes last because it needs the turntable, the lamps object and that texture, which
 * it hands to the ShowroomController and the preview frame. Speed and lamp state are read from
 * PlayerPrefs as the widgets are made; the controller's callbacks write them back under the same
 * keys. Prop and Logo are helpers for mesh objects and the panel's picture.
 */
using Pollentide.Game.Content;

namespace Pollentide.Game.Scenes;

/// <summary>
/// Development scene: a turntable with the primitives on a lit ground under the sky, two lamp posts (red on
/// the right, blue on the left of the camera) and a panel with a button, a slider, a toggle and texts in
/// three sizes. Escape hides and shows the panel.
/// </summary>
public static class ShowroomScene
{
    /// <summary>
    /// Shared with ShowroomController, which saves under these names; changing a string makes saved
    /// settings fall back to the defaults in BuildPanel.
    /// </summary>
    public const string SpeedKey = "ShowroomSpeed", LampsKey = "ShowroomLamps";

    public static void Build()
    {
        var rs = RenderSettings.Current;
        rs.fog = true;
        rs.fogStartDistance = 60;
        rs.fogEndDistance = 260;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 3.4f, -10);
        cam.transform.LookAt(new Vector3(0, 1.1f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55;
        camera.farClipPlane = 400;

        var sun = new GameObject("Sun");
        sun.transform.rotation = MathEx.Euler(48, -35, 0);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        RenderSettings.sun = light;

        var ground = new Material("Ground", Color.Hex("#6F8F5E"));
        Prop(null, "Ground", Primitives.Plane(300, 300, 4), ground, Vector3.Zero);
        // The disc is 0.3 high and centred at 0.15, so it stands on the ground with its top at
        // 0.3, the height the exhibits' parent is given below.
        var table = Prop(null, "Turntable", Primitives.Cylinder(3.4f, 0.3f, 48), new Material("Turntable", Color.Hex("#3A4656")), new Vector3(0, 0.15f, 0));
        var spin = table.AddComponent<Turntable>();
        var exhibits = new GameObject("Exhibits");
        exhibits.transform.position = new Vector3(0, 0.3f, 0);
        // Exhibits hang under their own object, not under the disc, so the turntable needs this
        // reference to reach them.
        spin.exhibits = exhibits.transform;

        var paint = new Material("Paint", Palette.Bad);
        var chrome = new Material("Chrome", Color.Hex("#C9D3DD"));
        var accent = new Material("Accent", Palette.Accent);
        var gold = new Material("Gold", Palette.Gold) { emission = 0.35f };
        var e = exhibits.transform;
        // Local y is measured from the table top, so half a shape's height rests it there: the 0.9
        // high box sits at 0.45. The glass sphere goes on that box: 0.9 plus its radius of 0.45
        // gives 1.35.
        Prop(e, "BevelBoxExhibit", Primitives.BevelBox(new Vector3(1.6f, 0.9f, 1.1f), 0.18f), paint, new Vector3(-1.9f, 0.45f, 0.3f));
        Prop(e, "SphereExhibit", Primitives.Sphere(0.55f), chrome, new Vector3(0, 0.55f, 1.7f));
        Prop(e, "ConeExhibit", Primitives.Cone(0.5f, 1.2f), accent, new Vector3(1.9f, 0.6f, 0.6f));
        Prop(e, "TorusExhibit", Primitives.Torus(0.55f, 0.16f), gold, new Vector3(0.9f, 0.72f, -1.6f));
        Prop(e, "CapsuleExhibit", Primitives.Capsule(0.3f, 1.4f), chrome, new Vector3(-0.8f, 0.7f, -1.5f));
        Prop(e, "BoxExhibit", Primitives.Box(0.7f, 0.7f, 0.7f), accent, new Vector3(0.1f, 0.35f, 0));
        Prop(e, "GlassExhibit", Primitives.Sphere(0.45f), new Material("Glass", new Color(0.6f, 0.85f, 1f, 0.35f), ShaderKind.Transparent), new Vector3(-2.2f, 1.35f, 0.3f));

        // Lamp posts tell left from right in a screenshot: red on the right (+X), blue on the left.
        var lamps = new GameObject("Lamps");
        // One mesh serves both posts; at 3.2 high, a centre at 1.6 puts the foot on the ground.
        var post = Primitives.Box(0.5f, 3.2f, 0.5f);
        Prop(lamps.transform, "LampRight", post, new Material("LampRed", Color.Hex("#E0262B"), ShaderKind.Unlit), new Vector3(4f, 1.6f, 5));
        Prop(lamps.transform, "LampLeft", post, new Material("LampBlue", Color.Hex("#2458E0"), ShaderKind.Unlit), new Vector3(-4f, 1.6f, 5));

        var steam = new GameObject("Steam");
        steam.transform.position = new Vector3(1.2f, 0.3f, 7.5f);
        var ps = steam.AddComponent<ParticleSystem>();
        ps.emissionRate = 14;
        ps.startSize = 0.35f;
        ps.endSize = 1.4f;
        ps.startColor = new Color(0.92f, 0.94f, 0.96f, 0.55f);

        // A camera looking straight down draws into a texture that the panel shows, as the mini-map will.
        var top = new GameObject("PreviewCamera");
        top.transform.position = new Vector3(0, 20, 0);
        top.transform.rotation = MathEx.Euler(90, 0, 0);
        var preview = top.AddComponent<Camera>();
        preview.orthographic = true;
        preview.orthographicSize = 5;
        preview.clearFlags = CameraClearFlags.SolidColor;
        preview.backgroundColor = Color.Hex("#1B2430");
        preview.targetTexture = new RenderTexture(256, 256);

        BuildPanel(spin, lamps, preview.targetTexture);
    }

    /// <summary>Four coloured quarters, 16 pixels each.</summary>
    private static Texture2D Logo()
    {
        // x and y each pick a half, so pixel (20, 5) gives (false, true) and the accent colour.
        var t = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, (x < 16, y < 16) switch
                {
                    (true, true) => Palette.Primary,
                    (false, true) => Palette.Accent,
                    (true, false) => Palette.Gold,
                    _ => Palette.Bad,
                });
        // SetPixel only edits the copy in memory; Apply publishes the finished pixels.
        t.Apply();
        return t;
    }

    /// <summary>
    /// With a null parent the object is a scene root, so local is then its world position. Mesh and
    /// material are assigned as shared, which lets callers pass one instance to several props, as
    /// with the posts and the chrome.
    /// </summary>
    private static GameObject Prop(Transform? parent, string name, Mesh mesh, Material mat, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    private static void BuildPanel(Turntable spin, GameObject lamps, Texture preview)
    {
        var canvas = UiKit.Canvas("Canvas");
        var ctl = canvas.AddComponent<ShowroomController>();
        var music = canvas.AddComponent<AudioSource>();
        music.clip = Sounds.Shared.MenuMusic;
        music.loop = true;
        music.volume = 0.5f;
        music.playOnAwake = true;
        // One source does both jobs: it loops the menu music and plays the reverse button's click
        // as a one-shot over it.
        ctl.sound = music;
        ctl.turntable = spin;
        ctl.lamps = lamps;

        var panel = UiKit.Panel(canvas.transform, "ShowroomPanel", UiRect.At(1, 0.5f, 380, 540, -28, 0)).transform;
        ctl.panel = panel.gameObject;
        UiKit.Label(panel, "Title", "Showroom", 40, UiRect.At(0.5f, 0, 340, 56, 0, 18), bold: true);
        // A picture made in memory, uploaded by the front end like a downloaded banner.
        var logo = UiKit.Node(panel, "Logo", UiRect.At(0, 0, 30, 30, 22, 30)).AddComponent<Image>();
        logo.sprite = Logo();
        logo.raycastTarget = false;
        var timer = UiKit.Panel(panel, "Timer", UiRect.At(1, 0, 30, 30, -22, 30), Palette.Gold, PanelStyle.Pill, 15);
        // A radial fill lets the controller show progress by writing fillAmount alone.
        timer.type = ImageType.Filled;
        timer.fillMethod = FillMethod.Radial360;
        timer.raycastTarget = false;
        ctl.timer = timer;
        UiKit.Label(panel, "SmallText", "Small text at 16: <b>bold</b>, <i>italic</i>, <color=#FFC93C>gold</color>", 16, UiRect.At(0.5f, 0, 340, 26, 0, 82));
        UiKit.Label(panel, "MediumText", "Medium text at 24", 24, UiRect.At(0.5f, 0, 340, 34, 0, 110), color: Palette.TextDim);
        // Left empty here; the controller's Start writes the text from the slider's value.
        ctl.speedText = UiKit.Label(panel, "SpeedText", "", 22, UiRect.At(0.5f, 0, 340, 30, 0, 156));
        // Without a saved value the table turns at 45, inside the slider's range of 0 to 180.
        float speed = PlayerPrefs.GetFloat(SpeedKey, 45);
        ctl.slider = UiKit.Slider(panel, "SpinSpeed", 0, 180, speed, ctl.SetSpeed, UiRect.At(0.5f, 0, 300, 24, 0, 198));
        // Saved as 1 or 0; a missing key counts as on.
        bool on = PlayerPrefs.GetInt(LampsKey, 1) == 1;
        ctl.toggle = UiKit.Toggle(panel, "ShowLamps", "Lamp posts", on, ctl.SetLamps, UiRect.At(0.5f, 0, 300, 48, 0, 244));
        UiKit.Button(panel, "ReverseSpin", "Reverse", ctl.ReverseSpin, UiRect.At(0.5f, 0, 300, 64, 0, 316));
        // Parented to the canvas, so the preview stays in view when Escape hides the panel.
        var frame = UiKit.Panel(canvas.transform, "PreviewFrame", UiRect.At(0, 1, 212, 212, 24, -24), null, PanelStyle.Inset, 12);
        UiKit.Raw(frame.transform, "Preview", UiRect.Fill(6, 6, 6, 6), preview);
        UiKit.Label(panel, "LargeText", "Pollentide", 48, UiRect.At(0.5f, 1, 340, 64, 0, -22), color: Palette.Primary, bold: true);
    }
}
