/*
 * Checks that the sky dome, cut into pieces, still adds up to the whole and can be culled piece by
 * piece. Both tests make a headless runtime current, build the dome on a new camera inside a
 * batch, and gather the resulting objects through the same helper. One test then compares
 * triangles, written out as text, with those of the uncut mesh. The other turns a view through a
 * full circle and puts each piece's bounding box to the frustum test.
 */
using Pollentide.Desktop;
using Pollentide.Game.Content;

namespace Pollentide.Desktop.Tests;

/// <summary>The painted sky is drawn in pieces the view test can leave out: together they are the whole dome.</summary>
public sealed class SkyDomeSliceTests
{
    private static readonly SkyDome.Look Look = new(new Color(0.2f, 0.4f, 0.8f), new Color(0.8f, 0.85f, 0.9f), new Color(0.4f, 0.4f, 0.4f), true, Vector3.Normalize(new Vector3(1, 1, 0)));

    /// <summary>
    /// Picks the pieces out of all the runtime's objects: an object counts only if it has a mesh
    /// and lies on the sky's layer.
    /// </summary>
    private static List<(GameObject Go, Mesh Mesh)> Pieces(HeadlessHost host)
    {
        var main = new GameObject("Main Camera").AddComponent<Camera>();
        SkyDome.Build(main, Look);
        return host.Runtime.AllObjects
            .Where(o => o.GetComponent<MeshFilter>()?.sharedMesh is not null && o.layer == LayerMask.NameToLayer(SkyDome.LayerName))
            .Select(o => (o, o.GetComponent<MeshFilter>()!.sharedMesh!)).ToList();
    }

    [Fact]
    public void The_pieces_draw_every_triangle_of_the_whole_dome_once_with_its_colours()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        List<(GameObject Go, Mesh Mesh)> pieces = null!;
        host.Runtime.Batch(() => pieces = Pieces(host));
        Assert.True(pieces.Count > 4, $"{pieces.Count} pieces");
        var whole = Triangles(SkyDome.Mesh(Look)).ToList();
        var parts = pieces.SelectMany(p => Triangles(p.Mesh)).ToList();
        Assert.Equal(whole.Count, parts.Count);
        // Sorting makes the order of the pieces irrelevant but keeps duplicates, so a triangle
        // lost in one piece and repeated in another fails here although the counts agree.
        Assert.Equal(whole.Order(StringComparer.Ordinal), parts.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Looking_along_the_horizon_most_of_the_dome_is_outside_the_view()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        List<(GameObject Go, Mesh Mesh)> pieces = null!;
        host.Runtime.Batch(() => pieces = Pieces(host));
        var view = new Frustum(60, 16f / 9f, 0.1f, orthographic: false, orthographicSize: 0);
        int total = pieces.Sum(p => p.Mesh.vertexCount);
        for (float heading = 0; heading < 360; heading += 15)
        {
            // A chase camera looks a little down; the sky camera turns with it at the dome's centre.
            var rot = MathEx.Euler(10, heading, 0);
            // Rotation followed by translation places the camera in the world; the inverse takes
            // world points into its eye space.
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pieces[0].Go.transform.position), out var toEye);
            int drawn = 0;
            foreach (var (go, mesh) in pieces)
            {
                var b = mesh.bounds;
                var e = Vector3.Transform(b.center + go.transform.position, toEye);
                var x = b.extents;
                // The half-extents go through as directions, so the camera's position does not
                // shift them; their length is the radius of a sphere around the box.
                bool outside = view.Outside(e, Vector3.TransformNormal(new Vector3(x.X, 0, 0), toEye), Vector3.TransformNormal(new Vector3(0, x.Y, 0), toEye),
                    Vector3.TransformNormal(new Vector3(0, 0, x.Z), toEye), x.Length(), 40);
                if (!outside) drawn += mesh.vertexCount;
                // What is left out is really out of view: no vertex of it on screen.
                else Assert.All(mesh.vertices, v => Assert.True(view.Outside(Vector3.Transform(v + go.transform.position, toEye), 0, 40)));
            }
            Assert.True(drawn < total * 0.6f, $"heading {heading}: {drawn} of {total} vertices in view");
        }
    }

    /// <summary>
    /// Gives one string per triangle, corners in index order, with positions to four decimals and
    /// red, green and blue to three. Positions are the mesh's own, without the object's transform.
    /// </summary>
    private static IEnumerable<string> Triangles(Mesh m)
    {
        var v = m.vertices;
        var c = m.colors;
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            yield return string.Join(" ", new[] { t[i], t[i + 1], t[i + 2] }.Select(k => $"{v[k].X:F4},{v[k].Y:F4},{v[k].Z:F4}/{c[k].r:F3},{c[k].g:F3},{c[k].b:F3}"));
    }
}
