namespace Pollentide.Game.Effects;

/// <summary>Keeps a car body's paint material at <see cref="car_color"/> (a taxi's yellow, a suspect's red).</summary>
public sealed class CarColor : Component
{
    public Color car_color = Color.white;
    public Material? car_main_color;
    public MeshRenderer? car_renderer;
    public int mat_index;

    /// <summary>A material's text form: its name, then its type, then a blank.</summary>
    public static string TextForm(Material m) => $"{m.name} ({m.GetType().Name}) ";

    protected override void Start()
    {
        car_renderer = GetComponent<MeshRenderer>();
        if (car_renderer is null || car_main_color is null) return;
        var wanted = Prefix(TextForm(car_main_color));
        var mats = car_renderer.sharedMaterials;
        for (int i = 0; i < mats.Length; i++)
            if (Prefix(TextForm(mats[i])) == wanted) mat_index = i;
    }

    private static string Prefix(string s) => s.Length > 23 ? s[..23] : s;

    protected override void Update()
    {
        // Our renderers hold one material: slot 0 is the only slot.
        if (car_renderer?.sharedMaterial is null || mat_index != 0) return;
        car_renderer.sharedMaterial.color = car_color;
    }
}
