/*
 * Checks that OcclusionBuffer never calls a box hidden when part of it can be seen. Each view goes
 * in a fixed order: Begin sets the eye, rotation and lens, AddBox adds the buildings, then Hidden
 * is asked about boxes. Small scenes have answers worked out by hand, while the random and
 * real-town tests check each hidden answer with separate ray geometry, InView and Blocked. The
 * last test checks that the town's occluder boxes match walls and roofs that are really drawn,
 * since a box with no drawn face would hide things behind nothing.
 */
using Pollentide.Desktop;
using Pollentide.Game.Content.City;

namespace Pollentide.Desktop.Tests;

/// <summary>
/// The CPU occlusion picture the renderer leaves hidden tiles out by: what it calls hidden must be hidden from
/// every ray, with made-up towers and with the real town's buildings.
/// </summary>
public sealed class OcclusionTests
{
    /// <summary>
    /// Fov is the full vertical angle in degrees. Begin and InView must use the same values, or the
    /// rays would be checked against a different screen from the one the buffer judged.
    /// </summary>
    private const float Fov = 60, Aspect = 16f / 9f, Near = 0.3f;

    // A tower 20 m wide, 10 m deep and 60 m tall, and a low block of the same footprint, 20 m ahead of a camera
    // at a driver's eye height looking along +Z.
    private static readonly float[] Tower = { -10, 0, 20, 10, 60, 30 }, Low = { -10, 0, 20, 10, 8, 30 };
    /// <summary>
    /// An eye is x, y, z and then a pitch in degrees, positive looking down. Boxes are six numbers,
    /// the minimum corner and then the maximum.
    /// </summary>
    private static readonly float[] Street = { 0, 1.5f, 0, 0 };

    /// <summary>
    /// Each row is a name, eye, building, tile and expected answer. The tower's edge at x 10, z 20
    /// casts its outline to x 25 at z 50, so a tile ending at 14 is hidden and one reaching 30 is
    /// not. The sight line over the low block's front edge rises 6.5 m in 20 m, so at 100 m it is
    /// 34 m up: a 10 m tile is hidden, a 60 m tower shows.
    /// </summary>
    public static TheoryData<string, float[], float[], float[], bool> Cases => new()
    {
        { "a tile straight behind the tower", Street, Tower, new float[] { -5, 0, 50, 5, 20, 60 }, true },
        { "a tile behind it, off centre but inside its outline", Street, Tower, new float[] { 6, 0, 50, 14, 20, 60 }, true },
        { "a tile beside it, reaching past its edge", Street, Tower, new float[] { 14, 0, 50, 30, 20, 60 }, false },
        { "a low tile behind the low block", Street, Low, new float[] { -5, 0, 100, 5, 10, 110 }, true },
        { "a tower behind the low block rising above its roof", Street, Low, new float[] { -5, 0, 100, 5, 60, 110 }, false },
        { "a tile in front of the tower", Street, Tower, new float[] { -3, 0, 8, 3, 2, 12 }, false },
        { "a tile holding the tower", Street, Tower, new float[] { -20, 0, 15, 20, 70, 40 }, false },
        { "a tile behind the tower seen from high above", new float[] { 0, 200, 0, 60 }, Tower, new float[] { -5, 0, 50, 5, 20, 60 }, false },
        { "a tile behind the tower seen from inside it", new float[] { 0, 10, 25, 0 }, Tower, new float[] { -5, 0, 50, 5, 20, 60 }, false },
        { "a tile behind the tower with the eye against its wall", new float[] { 0, 10, 19.8f, 0 }, Tower, new float[] { -5, 0, 50, 5, 20, 60 }, false },
        { "a tile behind the camera", Street, Tower, new float[] { -5, 0, -60, 5, 20, -50 }, false },
    };

    /// <summary>
    /// The rows expecting true catch a buffer that hides too little, the others one that hides too
    /// much. In the wall row the eye is 0.2 m from the tower, closer than the near plane at 0.3 m,
    /// and nothing may be hidden.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_tile_is_hidden_only_when_the_building_covers_it_from_the_eye(string what, float[] eye, float[] building, float[] tile, bool hidden)
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(new Vector3(eye[0], eye[1], eye[2]), MathEx.Euler(eye[3], 0, 0), Fov, Aspect, Near);
        buffer.AddBox(new Vector3(building[0], building[1], building[2]), new Vector3(building[3], building[4], building[5]));
        Assert.True(hidden == buffer.Hidden(new Vector3(tile[0], tile[1], tile[2]), new Vector3(tile[3], tile[4], tile[5])), what);
    }

    [Fact]
    public void Two_towers_with_a_gap_between_them_hide_nothing_seen_through_the_gap()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(new Vector3(0, 1.5f, 0), Quaternion.Identity, Fov, Aspect, Near);
        // A street 1.5 m wide between them, narrower than one cell of the picture at that distance.
        buffer.AddBox(new Vector3(-20, 0, 40), new Vector3(-0.75f, 40, 50));
        // Sight lines to the pole pass the towers within 4 cm of the middle of the gap, far from
        // the walls at 0.75 m, so it must stay visible even though the gap is thinner than a cell.
        buffer.AddBox(new Vector3(0.75f, 0, 40), new Vector3(20, 40, 50));
        // A thin pole far down the gap, and a block behind the left tower only.
        Assert.False(buffer.Hidden(new Vector3(-0.1f, 0, 150), new Vector3(0.1f, 5, 150.2f)));
        // Seen from the eye, this block spans about x -6 to -2.9 at the left tower's front, well
        // inside its -20 to -0.75.
        Assert.True(buffer.Hidden(new Vector3(-15, 0, 100), new Vector3(-8, 20, 110)));
    }

    [Fact]
    public void Signs_just_in_front_of_a_street_wall_seen_side_on_stay_drawn_and_those_behind_it_do_not()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(new Vector3(0, 1.5f, 0), Quaternion.Identity, Fov, Aspect, Near);
        // The wall along the right of the street: within one cell of the picture its face runs metres deep.
        buffer.AddBox(new Vector3(6, 0, 5), new Vector3(7, 20, 120));
        for (float z = 20; z < 60; z += 1.7f)
        {
            // The sight line to a sign at z 20 meets the wall only about 0.34 m further on. A cell
            // that kept the wall's nearest depth would wrongly hide the sign.
            Assert.False(buffer.Hidden(new Vector3(5.9f, 2, z), new Vector3(5.95f, 3, z + 0.3f)), $"a sign 5 cm off the wall at {z} m");
            // The line to x 7.5 at z 20 crosses the wall's face at z 16, so the box is truly
            // covered. This keeps the buffer from passing by ignoring walls seen at a slant.
            Assert.True(buffer.Hidden(new Vector3(7.5f, 2, z), new Vector3(8, 3, z + 0.3f)), $"a box behind the wall at {z} m");
        }
    }

    [Fact]
    public void Nothing_called_hidden_among_random_towers_is_reached_by_a_ray_from_the_eye()
    {
        // The fixed seed makes the scenes repeat from run to run. Adding, removing or reordering a
        // call to Next changes every scene after it.
        var rng = new Random(11);
        var buffer = new OcclusionBuffer();
        int hiddenSeen = 0;
        for (int scene = 0; scene < 150; scene++)
        {
            var eye = new Vector3(Next(-20, 20), Next(0.5f, 40), Next(-20, 20));
            var rot = MathEx.Euler(Next(-30, 40), Next(0, 360), 0);
            buffer.Begin(eye, rot, Fov, Aspect, Near);
            // Holds exactly the boxes given to the buffer, so the rays are tested against the same
            // buildings.
            var towers = new List<(Vector3 Min, Vector3 Max)>();
            for (int k = 0; k < 25; k++)
            {
                var c = new Vector3(Next(-120, 120), 0, Next(-120, 120));
                var half = new Vector3(Next(2, 15), 0, Next(2, 15));
                // The centre and half size have no height, so each tower stands on y 0 and only
                // its top corner is raised.
                var t = (c - half, c + half + new Vector3(0, Next(5, 70), 0));
                // A box round the eye hides nothing (its faces turn away), which the buffer knows.
                if (Vector3.Distance(Vector3.Clamp(eye, t.Item1, t.Item2), eye) < 1) continue;
                towers.Add(t);
                buffer.AddBox(t.Item1, t.Item2);
            }
            for (int k = 0; k < 60; k++)
            {
                var c = new Vector3(Next(-150, 150), Next(0, 20), Next(-150, 150));
                var half = new Vector3(Next(0.2f, 25), Next(0.2f, 20), Next(0.2f, 25));
                // Only a hidden answer is checked. Calling a covered box visible merely costs
                // drawing, while hiding a visible one leaves a hole in the picture.
                if (!buffer.Hidden(c - half, c + half)) continue;
                hiddenSeen++;
                for (int i = 0; i <= 4; i++)
                    for (int j = 0; j <= 4; j++)
                        for (int l = 0; l <= 4; l++)
                        {
                            // Walks a 5 by 5 by 5 grid over the box: index 0 is the minimum
                            // corner, 2 the centre and 4 the maximum, so corners and faces are
                            // covered.
                            var p = c - half + 2 * half * new Vector3(i / 4f, j / 4f, l / 4f);
                            // A hidden box may reach off screen, and the parts outside the view
                            // need no building in front of them.
                            if (!InView(eye, rot, p)) continue;
                            Assert.True(Blocked(eye, p, towers), $"scene {scene}: {p} of a box called hidden is seen from {eye}");
                        }
            }
        }
        Assert.True(hiddenSeen > 200, $"only {hiddenSeen} boxes hidden: the test would pass with a buffer that hides nothing");

        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
    }

    [Fact]
    public void In_the_real_town_no_tile_called_hidden_is_seen_and_many_behind_the_streets_walls_are()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        CityObjects? city = null;
        host.Runtime.Batch(() => city = CityBuilder.Build(CityMaps.Pollentide));
        var boxes = city!.Root.GetComponentInChildren<OccluderBoxes>()!.boxes;
        Assert.True(boxes.Length > 300, $"only {boxes.Length} building boxes");
        var towers = boxes.Select(b => (Min: b.min, Max: b.max)).ToList();
        // The tile meshes are compared with the eye and the boxes without any transform, so this
        // relies on their vertices being in town coordinates.
        var tiles = host.Runtime.AllObjects
            .Where(o => o.GetComponent<MeshRenderer>() is { allowInstancing: false } && o.GetComponent<MeshFilter>()?.sharedMesh is not null)
            .Select(o => o.GetComponent<MeshFilter>()!.sharedMesh!).ToList();
        var buffer = new OcclusionBuffer();
        // hidden counts a tile once for each view that hides it; checkedTiles counts the vertices
        // tested, not tiles.
        int hidden = 0, checkedTiles = 0;
        // Down the avenues and streets, and looking across them, at a chase camera's height.
        var spots = new[] { new Vector3(-150, 3, -62), new Vector3(-62, 3, -150), new Vector3(0, 3, -198), new Vector3(-218, 3, 0), new Vector3(-60, 3, 40), new Vector3(150, 3, -60) };
        foreach (var eye in spots)
            for (float heading = 0; heading < 360; heading += 45)
            {
                var rot = MathEx.Euler(8, heading, 0);
                buffer.Begin(eye, rot, Fov, Aspect, Near);
                // Takes the 200 buildings whose nearest point is closest to the eye. Blocked gets
                // the same list, because a hidden answer may rest only on boxes the buffer was
                // given.
                var near = towers.OrderBy(t => Vector3.Distance(Vector3.Clamp(eye, t.Min, t.Max), eye)).Take(200).ToList();
                foreach (var (mn, mx) in near) buffer.AddBox(mn, mx);
                foreach (var mesh in tiles)
                {
                    var b = mesh.bounds;
                    if (!buffer.Hidden(b.min, b.max)) continue;
                    hidden++;
                    // Every vertex in view (the windows, roofs and kerbs of the tile) has a building in the way.
                    var vs = mesh.vertices;
                    // Samples every fifth vertex of the tile.
                    for (int i = 0; i < vs.Length; i += 5)
                    {
                        var v = vs[i];
                        if (!InView(eye, rot, v)) continue;
                        Assert.True(Blocked(eye, v, near), $"a vertex {v} of hidden tile {mesh.name} is seen from {eye} heading {heading}");
                        checkedTiles++;
                    }
                }
            }
        // Guards against an empty pass: with 6 spots and 8 headings there are 48 views, and a
        // buffer that hid nothing would never reach the ray check.
        Assert.True(hidden > 100 && checkedTiles > 0, $"only {hidden} tiles hidden from {spots.Length * 8} views");
    }

    [Fact]
    public void Every_building_box_the_renderer_hides_things_behind_is_drawn_closed_by_the_towns_tiles()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        CityObjects? city = null;
        host.Runtime.Batch(() => city = CityBuilder.Build(CityMaps.Pollentide));
        var set = city!.Root.GetComponentInChildren<OccluderBoxes>()!;
        // On the layer the buildings are drawn on, and every one of them a building.
        var lit = host.Runtime.AllObjects
            .Where(o => o.GetComponent<MeshRenderer>() is { } r && r.sharedMaterial == city.Materials.Lit && o.layer == set.gameObject.layer)
            .Select(o => o.GetComponent<MeshFilter>()!.sharedMesh!).ToList();
        // One box for each object named Building, so neither a missing box nor an extra one goes
        // unnoticed.
        Assert.Equal(host.Runtime.AllObjects.Count(o => o.name == "Building"), set.boxes.Length);
        // Samples every seventh box, beginning with the first.
        for (int k = 0; k < set.boxes.Length; k += 7)
        {
            var b = set.boxes[k];
            var c = b.center;
            var e = b.extents;
            // The centres of the four walls and the roof; the underside is left out.
            var faces = new[] { c + new Vector3(e.X, 0, 0), c - new Vector3(e.X, 0, 0), c + new Vector3(0, 0, e.Z), c - new Vector3(0, 0, e.Z), c + new Vector3(0, e.Y, 0) };
            foreach (var p in faces)
                Assert.True(lit.Any(m => OnSurface(m, p)), $"no drawn face of building box {k} at {c} passes through {p}");
        }
    }

    /// <summary>
    /// Tells whether a point lies on one of the mesh's triangles, to within about a millimetre. The
    /// mesh and the point must be in the same coordinates.
    /// </summary>
    private static bool OnSurface(Mesh m, Vector3 p)
    {
        var b = m.bounds;
        // A cheap rejection before the triangle loop. The bounds grow by 1 cm on each side, so
        // that a flat mesh or a point right on the boundary isn't lost to rounding.
        if (!new Bounds(b.center, b.size + new Vector3(0.02f)).Contains(p)) return false;
        var v = m.vertices;
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], bb = v[t[i + 1]], c = v[t[i + 2]];
            var n = Vector3.Cross(bb - a, c - a);
            float len = n.Length();
            // Triangles with almost no area are skipped before their normal is divided by its
            // length; the rest must have the point within 1 mm of their plane.
            if (len < 1e-6f || MathF.Abs(Vector3.Dot(p - a, n / len)) > 1e-3f) continue;
            // Inside the triangle: the same side of all three edges.
            float s0 = Vector3.Dot(Vector3.Cross(bb - a, p - a), n), s1 = Vector3.Dot(Vector3.Cross(c - bb, p - bb), n), s2 = Vector3.Dot(Vector3.Cross(a - c, p - c), n);
            // The normal follows the triangle's own winding, so inside is positive whichever way
            // it faces. The small negative allowance matters for a wall of two triangles, whose
            // centre lies right on their shared diagonal, where one of these values is about zero.
            if (s0 >= -1e-4f && s1 >= -1e-4f && s2 >= -1e-4f) return true;
        }
        return false;
    }

    /// <summary>Whether a point is on screen for a camera at <paramref name="eye"/> turned by <paramref name="rot"/> (+Z ahead).</summary>
    private static bool InView(Vector3 eye, Quaternion rot, Vector3 p)
    {
        var e = Vector3.Transform(p - eye, Quaternion.Inverse(rot));
        // Fov / 360 * pi is half the angle in radians: 60 degrees gives tan 30, about 0.577
        // vertically and 1.026 horizontally.
        float tanV = MathF.Tan(Fov * MathF.PI / 360), tanH = tanV * Aspect;
        return e.Z > Near && MathF.Abs(e.X) <= e.Z * tanH && MathF.Abs(e.Y) <= e.Z * tanV;
    }

    /// <summary>Whether the segment from the eye to just short of <paramref name="p"/> passes through one of the boxes.</summary>
    private static bool Blocked(Vector3 eye, Vector3 p, List<(Vector3 Min, Vector3 Max)> boxes)
    {
        // The point must not coincide with the eye, or the direction would divide by zero. Callers
        // ask InView first, which only passes points more than Near ahead.
        var d = p - eye;
        float len = d.Length();
        var dir = d / len;
        foreach (var (mn, mx) in boxes)
        {
            // Distances are in metres along the ray. Stopping 1 cm short keeps a point on a
            // building's visible face from being blocked by that same face.
            float t0 = 0, t1 = len - 0.01f;
            bool hit = true;
            for (int a = 0; a < 3 && hit; a++)
            {
                float o = eye[a], di = dir[a], lo = mn[a], hi = mx[a];
                // A ray running parallel to this pair of faces never crosses them, so it can only
                // hit if the eye already lies between them.
                if (MathF.Abs(di) < 1e-9f) { hit = o > lo && o < hi; continue; }
                float ta = (lo - o) / di, tb = (hi - o) / di;
                // A ray going the negative way meets the far face first, so the two are put in
                // order. For a box 20 to 30 m behind the eye this gives -30 and -20, the range
                // ends before 0 and the box is missed.
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                // The ray is inside the box only where its ranges on all three axes overlap. The
                // strict comparison means that grazing an edge doesn't count as blocked.
                hit = t0 < t1;
            }
            if (hit) return true;
        }
        return false;
    }
}
