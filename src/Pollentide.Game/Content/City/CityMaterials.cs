namespace Pollentide.Game.Content.City;

/// <summary>
/// The city's shared materials. Colour lives in the vertices, so every lit surface of a tile (ground,
/// roads, walls, glass, railings) shares one material and draws in one call, and every glowing one
/// (markings, lit windows) in another; the renderer pays per draw call far more than per triangle.
/// </summary>
public sealed class CityMaterials
{
    public readonly Material Lit = new("City", Color.white);
    public readonly Material Unlit = new("City glow", Color.white, ShaderKind.Unlit) { emission = 0.6f };
    public readonly Material Water = new("City water", new Color(0.16f, 0.42f, 0.55f, 0.78f), ShaderKind.Transparent);
    public readonly Material Foliage = new("City foliage", Color.white);
    public readonly Material Glow = new("City lamp glow", new Color(1f, 0.9f, 0.65f), ShaderKind.Unlit) { emission = 1f };
    public readonly Material MiniMap = new("Mini-map", Color.white, ShaderKind.Unlit);
    /// <summary>Building faces with their windows; lit rooms glow as brightly as the unlit signs.</summary>
    public readonly Material Facade = MakeFacade();

    private static Material MakeFacade()
    {
        var m = new Material("City facade", Color.white, ShaderKind.Facade) { emission = 0.6f };
        m.SetColor("_ShopGlass", Color.Hex("#3F4C5A"));
        m.SetColor("_Mullion", Color.Hex("#C6C1B7"));
        m.SetColor("_WarmLight", Color.Hex("#FFD98A"));
        m.SetColor("_CoolLight", Color.Hex("#CFE6FF"));
        return m;
    }

    public Material Ground => Lit;
    public Material Asphalt => Lit;
    public Material Pavement => Lit;
    public Material Building => Lit;
    public Material Metal => Lit;
    public Material Marking => Unlit;
    public Material LitWindow => Unlit;
}

/// <summary>
/// Static geometry gathered per tile and material (200 m, or 100 m for the busy materials), so the whole
/// city is a few dozen draw calls and each tile can still be culled when it is out of view.
/// </summary>
public sealed class ChunkedGeometry
{
    private const float Tile = 200f, FineTile = 100f;
    private readonly Dictionary<(int X, int Z, Material M), MeshBuilder> builders = new();
    private readonly HashSet<Material> fine = new();
    private readonly HashSet<Material> whole = new();
    private readonly Dictionary<Material, int> layers = new();

    /// <summary>Materials with many vertices (buildings) go in smaller tiles, so more of them is culled.</summary>
    public ChunkedGeometry(params Material[] fineMaterials)
    {
        foreach (var m in fineMaterials) fine.Add(m);
    }

    public MeshBuilder For(Material m, Vector3 at)
    {
        float tile = fine.Contains(m) ? FineTile : Tile;
        var key = whole.Contains(m) ? (0, 0, m) : ((int)MathF.Floor(at.X / tile), (int)MathF.Floor(at.Z / tile), m);
        if (!builders.TryGetValue(key, out var b)) builders[key] = b = new MeshBuilder();
        return b;
    }

    public MeshBuilder For(Material m, Vector2 at) => For(m, new Vector3(at.X, 0, at.Y));

    /// <summary>Puts the tiles of one material on their own layer, so cameras can give it a shorter view.</summary>
    public void SetLayer(Material m, int layer) => layers[m] = layer;

    /// <summary>
    /// Keeps a material with few vertices in one piece for the whole town: drawing all of it costs less
    /// than the draw calls its tiles would take.
    /// </summary>
    public void KeepWhole(Material m) => whole.Add(m);

    public int Count => builders.Count;

    /// <summary>Makes one object per tile and material under <paramref name="parent"/>; only <paramref name="casters"/> throw shadows.</summary>
    public void Emit(Transform parent, int layer, params Material[] casters)
    {
        foreach (var ((x, z, m), b) in builders)
        {
            if (b.VertexCount == 0) continue;
            var go = new GameObject($"{m.name} {x},{z}", parent) { layer = layers.TryGetValue(m, out var own) ? own : layer };
            go.AddComponent<MeshFilter>().sharedMesh = b.Build(go.name);
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = m;
            r.allowInstancing = false;
            r.castShadows = casters.Contains(m);
        }
    }
}
