namespace Pollentide.Game.Scenes;

/// <summary>
/// Development scene: a turntable with the primitives on a lit ground under the sky, two lamp posts (red on
/// the right, blue on the left of the camera) and a panel with a button, a slider, a toggle and texts in
/// three sizes. Escape hides and shows the panel.
/// </summary>
public static class ShowroomScene
{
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

        Prop("Ground", Ground(300), new Material("Ground", Color.Hex("#6F8F5E")), Vector3.Zero, Vector3.One);

        var table = Prop("Turntable", Cube(), new Material("Turntable", Color.Hex("#3A4656")), new Vector3(0, 0.15f, 0), new Vector3(6.5f, 0.3f, 6.5f));
        var spin = table.AddComponent<Turntable>();
        var top = new GameObject("Exhibits");
        top.transform.position = new Vector3(0, 0.3f, 0);
        spin.exhibits = top.transform;
        var paint = new Material("Paint", Color.Hex("#D9493A"));
        var chrome = new Material("Chrome", Color.Hex("#C9D3DD"));
        var glow = new Material("Glow", Color.Hex("#F2C14E")) { emission = 0.6f };
        Exhibit(top, "BoxExhibit", Cube(), paint, new Vector3(-1.6f, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f));
        Exhibit(top, "TallExhibit", Cube(), chrome, new Vector3(1.5f, 0.9f, 0.4f), new Vector3(0.7f, 1.8f, 0.7f));
        Exhibit(top, "GlowExhibit", Cube(), glow, new Vector3(0, 0.35f, -1.6f), new Vector3(0.7f, 0.7f, 0.7f));

        // Lamp posts tell left from right in a screenshot: red on the right (+X), blue on the left.
        var lamps = new GameObject("Lamps");
        Exhibit(lamps, "LampRight", Cube(), new Material("LampRed", Color.Hex("#E0262B"), ShaderKind.Unlit), new Vector3(4f, 1.6f, 5), new Vector3(0.5f, 3.2f, 0.5f));
        Exhibit(lamps, "LampLeft", Cube(), new Material("LampBlue", Color.Hex("#2458E0"), ShaderKind.Unlit), new Vector3(-4f, 1.6f, 5), new Vector3(0.5f, 3.2f, 0.5f));

        BuildPanel(spin, lamps);
    }

    private static GameObject Prop(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    private static void Exhibit(GameObject parent, string name, Mesh mesh, Material mat, Vector3 local, Vector3 scale)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = local;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
    }

    private static void BuildPanel(Turntable spin, GameObject lamps)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var ctl = canvasGo.AddComponent<ShowroomController>();
        ctl.turntable = spin;
        ctl.lamps = lamps;

        var panel = Ui("ShowroomPanel", canvasGo, r => r.At(1, 0.5f, 380, 520, -28, 0));
        var bg = panel.AddComponent<Image>();
        bg.style = PanelStyle.Panel;
        ctl.panel = panel;

        Label(panel, "Title", "Showroom", 40, FontStyle.Bold, r => r.At(0.5f, 0, 340, 56, 0, 20));
        Label(panel, "SmallText", "Small text at 16: <b>bold</b>, <color=#F2A93B>colour</color>", 16, FontStyle.Normal, r => r.At(0.5f, 0, 340, 26, 0, 86));
        Label(panel, "MediumText", "Medium text at 24", 24, FontStyle.Normal, r => r.At(0.5f, 0, 340, 34, 0, 116));
        var status = Label(panel, "SpeedText", "", 20, FontStyle.Normal, r => r.At(0.5f, 0, 340, 30, 0, 160));
        ctl.speedText = status.GetComponent<Text>();

        // Slider: a track, a fill and a handle the controller lays out from the value.
        var slider = Ui("SpinSpeed", panel, r => r.At(0.5f, 0, 300, 28, 0, 200));
        var track = slider.AddComponent<Image>();
        track.style = PanelStyle.Inset;
        var s = slider.AddComponent<Slider>();
        s.minValue = 0;
        s.maxValue = 180;
        s.targetGraphic = track;
        var fill = Ui("Fill", slider, r => r.Stretch(3, 3, 3, 3));
        var fi = fill.AddComponent<Image>();
        fi.style = PanelStyle.Pill;
        fi.raycastTarget = false;
        var handle = Ui("Handle", slider, r => r.At(0, 0.5f, 30, 30));
        var hi = handle.AddComponent<Image>();
        hi.style = PanelStyle.Pill;
        hi.color = Color.Hex("#F4F1EA");
        hi.raycastTarget = false;
        s.fillRect = fill.GetComponent<RectTransform>();
        s.handleRect = handle.GetComponent<RectTransform>();
        ctl.slider = s;

        // Toggle: a box with a check mark, and its label.
        var toggle = Ui("ShowLamps", panel, r => r.At(0, 0, 300, 36, 40, 250));
        var hit = toggle.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Ui("Box", toggle, r => r.At(0, 0.5f, 32, 32));
        var bi = box.AddComponent<Image>();
        bi.style = PanelStyle.Inset;
        bi.raycastTarget = false;
        var check = Ui("Checkmark", box, r => r.Stretch(6, 6, 6, 6));
        var ci = check.AddComponent<Image>();
        ci.style = PanelStyle.Badge;
        ci.color = Color.Hex("#4FB286");
        ci.raycastTarget = false;
        var t = toggle.AddComponent<Toggle>();
        t.graphic = ci;
        t.targetGraphic = hit;
        Label(toggle, "Label", "Lamp posts", 22, FontStyle.Normal, r => r.At(0, 0.5f, 240, 32, 48, 0)).GetComponent<Text>()!.alignment = TextAnchor.MiddleLeft;
        ctl.toggle = t;

        var button = Ui("ReverseSpin", panel, r => r.At(0.5f, 0, 300, 64, 0, 310));
        var bimg = button.AddComponent<Image>();
        bimg.style = PanelStyle.Button;
        var b = button.AddComponent<Button>();
        b.targetGraphic = bimg;
        b.onClick.AddListener(ctl.ReverseSpin);
        Label(button, "Label", "Reverse", 26, FontStyle.Bold, r => r.Stretch()).GetComponent<Text>()!.color = Color.Hex("#1B2430");

        Label(panel, "LargeText", "Pollentide", 48, FontStyle.Bold, r => r.At(0.5f, 1, 340, 64, 0, -24));
    }

    private static GameObject Ui(string name, GameObject parent, Action<RectTransform> place)
    {
        var go = new GameObject(name, parent.transform);
        place(go.AddComponent<RectTransform>());
        return go;
    }

    private static GameObject Label(GameObject parent, string name, string text, int size, FontStyle style, Action<RectTransform> place)
    {
        var go = Ui(name, parent, place);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.fontStyle = style;
        t.color = Color.Hex("#F4F1EA");
        return go;
    }

    /// <summary>A unit cube centred on the origin, clockwise front faces (the engine's winding).</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var f in normals)
        {
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
            var w = Vector3.Cross(u, f);
            int b = v.Count;
            v.Add((f - u - w) * 0.5f); v.Add((f - u + w) * 0.5f); v.Add((f + u + w) * 0.5f); v.Add((f + u - w) * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(f);
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh { name = "Cube", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = tris.ToArray() };
    }

    /// <summary>A flat square of <paramref name="size"/> on the XZ plane facing up.</summary>
    public static Mesh Ground(float size)
    {
        float h = size / 2;
        return new Mesh
        {
            name = "Ground",
            vertices = new[] { new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h) },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }
}

/// <summary>Turns the exhibits at a speed in degrees per second.</summary>
public sealed class Turntable : Component
{
    public float speed = 45;
    public float direction = 1;
    public Transform? exhibits;

    protected override void Update()
    {
        var t = exhibits ?? transform;
        t.Rotate(0, speed * direction * Time.deltaTime, 0, Space.World);
    }
}

/// <summary>The showroom panel: speed slider, lamp toggle, reverse button; Escape hides and shows the panel.</summary>
public sealed class ShowroomController : Component
{
    public Turntable? turntable;
    public GameObject? panel;
    public GameObject? lamps;
    public Slider? slider;
    public Toggle? toggle;
    public Text? speedText;

    protected override void Start()
    {
        if (slider is not null)
        {
            slider.value = PlayerPrefs.GetFloat(ShowroomScene.SpeedKey, 45);
            slider.onValueChanged.AddListener(SetSpeed);
            SetSpeed(slider.value);
        }
        if (toggle is not null)
        {
            toggle.isOn = PlayerPrefs.GetInt(ShowroomScene.LampsKey, 1) == 1;
            lamps?.SetActive(toggle.isOn);
            toggle.onValueChanged.AddListener(SetLamps);
        }
    }

    public void SetSpeed(float v)
    {
        if (turntable is not null) turntable.speed = v;
        PlayerPrefs.SetFloat(ShowroomScene.SpeedKey, v);
        if (speedText is not null) speedText.text = $"Speed {MathF.Round(v)}°/s";
    }

    public void SetLamps(bool on)
    {
        lamps?.SetActive(on);
        PlayerPrefs.SetInt(ShowroomScene.LampsKey, on ? 1 : 0);
        Debug.Log(on ? "Lamp posts on" : "Lamp posts off");
    }

    public void ReverseSpin()
    {
        if (turntable is null) return;
        turntable.direction = -turntable.direction;
        Debug.Log(turntable.direction > 0 ? "Turntable turns clockwise" : "Turntable turns anticlockwise");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && panel is not null)
        {
            panel.SetActive(!panel.activeSelf);
            Debug.Log(panel.activeSelf ? "Showroom panel shown" : "Showroom panel hidden");
        }
        if (slider is not null)
        {
            float k = slider.normalizedValue;
            if (slider.fillRect is not null) slider.fillRect.anchorMax = new Vector2(MathF.Max(k, 0.001f), 1);
            if (slider.handleRect is not null)
            {
                slider.handleRect.anchorMin = slider.handleRect.anchorMax = new Vector2(k, 0.5f);
                slider.handleRect.pivot = new Vector2(0.5f, 0.5f);
            }
        }
    }
}
