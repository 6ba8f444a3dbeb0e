using System.Numerics;

namespace Pollentide.Engine;

/// <summary>Holds the mesh an object shows.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws its object's mesh with a material. Shared materials are shared assets: a change shows everywhere.</summary>
public class MeshRenderer : Component
{
    public Material? sharedMaterial;
    public bool castShadows = true;
    /// <summary>Per-object tint multiplied with the material colour (varied building colours without extra materials).</summary>
    public Color tint = Color.white;
    /// <summary>Drawn with others of the same mesh and material in one call.</summary>
    public bool allowInstancing = true;
    /// <summary>A lighter mesh drawn in place of the filter's beyond <see cref="farDistance"/> from the camera.</summary>
    public Mesh? farMesh;
    public float farDistance;
    /// <summary>
    /// Lies on the ground (tyre marks): drawn after the opaque pass without writing depth, pulled towards
    /// the camera so it never fights the surface under it; the mesh's used range is all that is sent.
    /// </summary>
    public bool groundDecal;

    public Material? material { get => sharedMaterial; set => sharedMaterial = value; }

    public Material[] sharedMaterials
    {
        get => sharedMaterial is null ? Array.Empty<Material>() : new[] { sharedMaterial };
        set => sharedMaterial = value.Length > 0 ? value[0] : null;
    }
}

/// <summary>
/// Solid, closed, opaque boxes that the scene draws (the town's buildings), world-aligned, in world space: the
/// renderer leaves out whatever lies wholly behind them from the camera. Every box must really be drawn where it
/// is in view on the object's layer, or things behind it would vanish; it never moves.
/// </summary>
public sealed class OccluderBoxes : Component
{
    public Bounds[] boxes = Array.Empty<Bounds>();
}
