using System.Numerics;
using Pollentide.Engine;
using Pollentide.Game.Content.City;

namespace Pollentide;

/// <summary>
/// The development scene "facade": one tower face of the town's facade material straight ahead, filling
/// the view without fog, for looking at (and checking) the windows the shader works out.
/// </summary>
public static class FacadeScene
{
    public const string Name = "facade";

    public static readonly FacadeFace Face = new()
    {
        Wall = Color.Hex("#C4654A"), Glass = Color.Hex("#4A6D8C"), ColumnWidth = 3.3f, Columns = 12, FloorHeight = 3.2f,
        Bands = 8, GroundBand = 2.3f, UpperBand = 2.4f, Mullions = true, Seed = 77,
    };

    /// <summary>The face's bottom left corner seen from the camera, and its bottom and top.</summary>
    public static readonly Vector3 Start = new(-Face.Width / 2, 0, 0);
    public const float Bottom = 0.8f, Top = 26.5f;
    /// <summary>The camera looks along +Z at the middle of the face.</summary>
    public static readonly Vector3 CameraAt = new(0, 13.6f, -24);

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = CameraAt;
        RenderSettings.fog = false;
        var b = new MeshBuilder();
        Face.AddQuad(b, Start, Vector3.UnitX, -Vector3.UnitZ, Bottom, Top);
        var go = new GameObject("Facade");
        go.AddComponent<MeshFilter>().sharedMesh = b.Build("Facade");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new CityMaterials().Facade;
        r.allowInstancing = false;
    }
}
