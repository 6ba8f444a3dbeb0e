/*
 * Merges land, water, zones and roads into one flat mesh with a single material. Build lays them
 * 30 m below ground level, from land up to roads in small height steps, so that roads cover zones
 * and zones cover water where they overlap. It needs a RoadNetwork built from the same map,
 * because each piece names its road by an index into map.Roads.
 */
namespace Pollentide.Game.Content.City;

/// <summary>
/// The mini-map's picture of the town: flat shapes for land, water, parks and roads, on a layer that
/// only the mini-map camera draws. Far cheaper than drawing the real town a second time.
/// </summary>
public static class CityMiniMap
{
    public static readonly Color LandColor = Color.Hex("#2B3A2E");
    public static readonly Color WaterColor = Color.Hex("#2D6C9A");
    public static readonly Color ParkColor = Color.Hex("#3F6B3A");
    public static readonly Color RoadColor = Color.Hex("#E8E4D8");
    public static readonly Color AvenueColor = Color.Hex("#FFC960");
    public static readonly Color PlazaColor = Color.Hex("#8A8577");

    public static GameObject Build(CityMap map, RoadNetwork net, CityMaterials mats, Transform parent)
    {
        var b = new MeshBuilder();
        float h = map.HalfSize;
        const float y = -30f;
        void Rect(Vector2 mn, Vector2 mx, float dy, Color c) =>
            b.AddQuad(new(mn.X, y + dy, mn.Y), new(mx.X, y + dy, mn.Y), new(mx.X, y + dy, mx.Y), new(mn.X, y + dy, mx.Y), Vector3.UnitY, c);
        Rect(new(-h, -h), new(h, h), 0, LandColor);
        // Water is cut to the ground square, since it may run past it: Tide Bay's x range of 290
        // to 420 ends at 400 here.
        foreach (var w in map.Water) Rect(Vector2.Max(w.Min, new(-h, -h)), Vector2.Min(w.Max, new(h, h)), 0.05f, WaterColor);
        foreach (var z in map.Zones)
        {
            var c = z.Kind switch { ZoneKind.Park => ParkColor, _ => PlazaColor };
            Rect(z.Min, z.Max, 0.1f, c);
        }
        foreach (var piece in net.Pieces)
        {
            var kind = map.Roads[piece.Road].Kind;
            var c = kind.Median || kind == RoadKind.Ring ? AvenueColor : RoadColor;
            // Roads are drawn 1.5 m wider on each side than they are, so a 9 m street becomes a 12
            // m band.
            float hw = kind.Width / 2 + 1.5f;
            var l = RoadNetwork.Offset(piece.Points, -hw);
            var r = RoadNetwork.Offset(piece.Points, hw);
            for (int i = 0; i + 1 < piece.Points.Length; i++)
                b.AddQuad(new(l[i].X, y + 0.2f, l[i].Y), new(l[i + 1].X, y + 0.2f, l[i + 1].Y), new(r[i + 1].X, y + 0.2f, r[i + 1].Y), new(r[i].X, y + 0.2f, r[i].Y), Vector3.UnitY, c);
        }
        foreach (var j in net.Junctions)
        {
            // Pieces stop at the junction's clearance, which leaves a hole in the crossing; this
            // square fills it and reaches 1 m over the piece ends.
            float s = j.Clearance + 1f;
            Rect(j.Point - new Vector2(s), j.Point + new Vector2(s), 0.2f, RoadColor);
        }
        var go = new GameObject("MiniMapPicture", parent) { layer = CityBuilder.MiniMapLayer };
        go.AddComponent<MeshFilter>().sharedMesh = b.Build("MiniMapPicture");
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterial = mats.MiniMap;
        mr.castShadows = false;
        mr.allowInstancing = false;
        return go;
    }
}
