namespace Pollentide.Engine;

public enum ShaderKind
{
    /// <summary>Sun, hemisphere ambient and fog.</summary>
    Lit,
    /// <summary>Flat colour, no light (signs, UI-like props, lit windows).</summary>
    Unlit,
    /// <summary>Lit and alpha-blended, drawn after opaque objects, back to front.</summary>
    Transparent,
    /// <summary>Alpha-blended without light (smoke, glow, skidmarks).</summary>
    UnlitTransparent,
    /// <summary>Additive glow (rotor blur, lamps' halos).</summary>
    Additive,
    /// <summary>
    /// Lit building faces whose floor bands, lit windows and mullions are worked out per pixel from the
    /// vertices' <see cref="FacadeFace"/> values; the material's emission brightens the lit windows.
    /// </summary>
    Facade,
}

/// <summary>A shared look: a shader kind and named colour properties ("_Color" is the main colour).</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public string name;
    public ShaderKind shader;
    public Texture2D? mainTexture;
    /// <summary>Extra light the surface gives off (lit windows, lamps), added after lighting.</summary>
    public float emission;
    public int Version { get; private set; }

    public Material(string name, Color color, ShaderKind shader = ShaderKind.Lit)
    {
        this.name = name;
        this.shader = shader;
        colors["_Color"] = color;
    }

    public Material(Material other)
    {
        name = other.name;
        shader = other.shader;
        mainTexture = other.mainTexture;
        emission = other.emission;
        foreach (var (k, v) in other.colors) colors[k] = v;
        drawProperty = other.drawProperty;
    }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string property) => colors.ContainsKey(property);

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.white;

    public void SetColor(string property, Color value)
    {
        colors[property] = value;
        if (property is "_Color" or "_DiffuseColor" or "_TintColor") drawProperty = property;
        Version++;
    }

    private string drawProperty = "_Color";

    /// <summary>
    /// The colour the renderer shows: whichever of "_Color", "_DiffuseColor" and "_TintColor" was set last,
    /// so a wheel ring shows its restored colour and then every live pick.
    /// </summary>
    public Color DrawColor => GetColor(drawProperty);

    public bool IsTransparent => shader is ShaderKind.Transparent or ShaderKind.UnlitTransparent or ShaderKind.Additive;
}
