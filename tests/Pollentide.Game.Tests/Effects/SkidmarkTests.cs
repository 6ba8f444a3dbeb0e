/*
 * Checks SAICSkidmarks, which stores tyre mark sections in a ring of slots and builds one mesh
 * from them. A caller passes AddSkidMark the number returned for the wheel's previous section, or
 * -1 to start a trail, and gets back a number to pass next time. The mesh is brought up to date
 * when a frame runs, so the tests add sections, run a frame and then read DrawnQuads and the mesh.
 * Rig makes the host, component and mesh; the caller disposes the host.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Effects;

namespace Pollentide.Game.Tests.Effects;

public sealed class SkidmarkTests
{
    private static readonly Vector3 Up = Vector3.UnitY;

    private static (HeadlessHost Host, SAICSkidmarks Marks, Mesh Mesh) Rig(int maxMarks = 1024)
    {
        var host = new HeadlessHost();
        SAICSkidmarks marks = null!;
        host.Runtime.Batch(() =>
        {
            var go = new GameObject("Skidmarks");
            // Placed away from the origin on purpose, so that a test can see the component move
            // its object back there.
            go.transform.position = new Vector3(5, 1, 5);
            marks = go.AddComponent<SAICSkidmarks>();
            marks.maxMarks = maxMarks;
        });
        // The mesh is fetched after this frame, when the component has had its chance to set it
        // up.
        host.RunFrames(1);
        return (host, marks, marks.GetComponent<MeshFilter>()!.sharedMesh!);
    }

    /// <summary>A straight trail along +X from <paramref name="x0"/>, one section a metre.</summary>
    private static int Trail(SAICSkidmarks m, int sections, float x0 = 0, float z = 0, float intensity = 0.5f)
    {
        int last = -1;
        // Feeding each result into the next call is what links the sections; a rejected section
        // would return -1 and so break the trail at that point.
        for (int i = 0; i < sections; i++) last = m.AddSkidMark(new Vector3(x0 + i, 0, z), Up, intensity, last);
        return last;
    }

    public static TheoryData<string, int> QuadCases => new()
    {
        { "one section", 0 },
        { "two sections", 1 },
        { "five sections", 4 },
        { "two wheels alternating, three sections each", 4 },
        { "a trail cut by a rejected section", 2 },
    };

    [Theory]
    [MemberData(nameof(QuadCases))]
    public void A_trail_of_m_sections_draws_m_minus_one_quads(string name, int quads)
    {
        var (host, m, mesh) = Rig();
        using var _ = host;
        switch (name)
        {
            case "one section": Trail(m, 1); break;
            case "two sections": Trail(m, 2); break;
            case "five sections": Trail(m, 5); break;
            case "two wheels alternating, three sections each":
                // Each wheel keeps its own last number because the two share one count: a receives
                // 0, 2, 4 and b receives 1, 3, 5. Each trail of three gives two quads, four in
                // all.
                int a = -1, b = -1;
                for (int i = 0; i < 3; i++)
                {
                    a = m.AddSkidMark(new Vector3(i, 0, 0), Up, 1, a);
                    b = m.AddSkidMark(new Vector3(i, 0, 5), Up, 1, b);
                }
                Assert.Equal(new[] { 4, 5 }, new[] { a, b });
                break;
            case "a trail cut by a rejected section":
                int l = Trail(m, 2);
                // A negative intensity is refused and returns -1. The two sections before it make
                // one quad and the two from x 10 another, hence two.
                Assert.Equal(-1, m.AddSkidMark(new Vector3(2, 0, 0), Up, -0.1f, l));
                Trail(m, 2, 10); // the wheel's next mark starts a new trail
                break;
        }
        host.RunFrames(1);
        Assert.Equal(quads, m.DrawnQuads);
        // Four vertices and six indices, that is two triangles, for each quad drawn.
        Assert.Equal(4 * quads, mesh.usedVertexCount);
        Assert.Equal(6 * quads, mesh.usedIndexCount);
        // Whatever the wheel, every quad joins two sections of one trail: its four corners lie on one row.
        for (int k = 0; k < quads; k++)
        {
            var v = mesh.vertices;
            // Vertices come in pairs, left and right edge of one section, and the sideways offsets
            // cancel in the sum. Within one trail the difference is about 0; a quad from the row
            // at z 0 to the row at z 5 would give 10.
            Assert.True(MathF.Abs(v[4 * k].Z + v[4 * k + 1].Z - v[4 * k + 2].Z - v[4 * k + 3].Z) < 0.01f, $"quad {k} joins two trails");
        }
    }

    [Fact]
    public void The_mesh_holds_the_quad_colour_and_index_layout_of_each_pair_of_sections()
    {
        var (host, m, mesh) = Rig();
        using var _ = host;
        Assert.Equal(0, m.AddSkidMark(new Vector3(0, 0, 0), Up, 0.4f, -1));
        // Intensity 1.7 is above the range on purpose, to show that the stored value is capped at
        // 1.
        Assert.Equal(1, m.AddSkidMark(new Vector3(1, 0, 0), Up, 1.7f, 0));
        Assert.Equal(2, m.AddSkidMark(new Vector3(2, 0, 0), Up, 0.6f, 1));
        host.RunFrames(1);

        Assert.Equal(Vector3.Zero, m.transform.position); // marks are world points: the object sits at the origin
        Assert.Equal(1f, m.skidmarks[1].intensity);        // capped
        var s1 = m.skidmarks[1];
        // The stored point is lifted 0.02 along the normal from the ground point that was passed
        // in.
        Assert.Equal(new Vector3(1, 0.02f, 0), s1.pos);
        // Across = travel x normal: (1,0,0) x (0,1,0) = (0,0,1), half the width each side.
        Assert.Equal(new Vector4(0, 0, 1, 1), s1.tangent);
        // The edges lie 0.1375 to either side of the centre, which makes the mark 0.275 wide.
        Assert.Equal(new Vector3(1, 0.02f, 0.1375f), s1.posl);
        Assert.Equal(new Vector3(1, 0.02f, -0.1375f), s1.posr);
        // The trail's first section took the second's edges, so the first quad has no area.
        Assert.Equal(s1.posl, m.skidmarks[0].posl);
        Assert.Equal(s1.posr, m.skidmarks[0].posr);

        Assert.Equal(2, m.DrawnQuads);
        var v = mesh.vertices;
        var s2 = m.skidmarks[2];
        // Vertices 4 to 7 are the second quad, joining sections 1 and 2: the older section's left
        // and right edges come first, then the newer one's.
        Assert.Equal(new[] { s1.posl, s1.posr, s2.posl, s2.posr }, v[4..8]);
        Assert.Equal(new[] { Up, Up, Up, Up }, mesh.normals[4..8]);
        Assert.Equal(new[] { s1.tangent, s1.tangent, s2.tangent, s2.tangent }, mesh.tangents[4..8]);
        // The colour is black and the section's intensity goes into alpha, so a quad blends from 1
        // at its older end to 0.6 at its newer end.
        Assert.Equal(new[] { new Color(0, 0, 0, 1), new Color(0, 0, 0, 1), new Color(0, 0, 0, 0.6f), new Color(0, 0, 0, 0.6f) }, mesh.colors[4..8]);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) }, mesh.uv[4..8]);
        // Both quads use the same pattern of 0, 2, 1 and 2, 3, 1, with the second shifted by its
        // four vertices.
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1, 4, 6, 5, 6, 7, 5 }, mesh.triangles[..12]);
        Assert.Equal(new Color(0, 0, 0, 0.4f), mesh.colors[0]);
    }

    [Fact]
    public void Rejected_sections_and_frames_without_new_sections_leave_the_mesh_alone()
    {
        var (host, m, mesh) = Rig();
        using var _ = host;
        Trail(m, 3);
        host.RunFrames(1);
        int version = mesh.Version;
        Assert.Equal(-1, m.AddSkidMark(Vector3.Zero, Up, -0.1f, -1));
        Assert.Equal(3, m.numMarks);
        // A refused section must not raise the flag, or the next frame would rebuild the mesh for
        // nothing.
        Assert.False(m.updated);
        host.RunFrames(3);
        Assert.Equal(version, mesh.Version);
        m.AddSkidMark(new Vector3(3, 0, 0), Up, 1, 2);
        m.AddSkidMark(new Vector3(4, 0, 0), Up, 1, 3);
        host.RunFrames(1);
        Assert.Equal(version + 1, mesh.Version); // one rebuild for both sections
        Assert.Equal(4, m.DrawnQuads);
    }

    [Fact]
    public void A_full_ring_overwrites_the_oldest_sections_and_never_draws_from_an_overwritten_one()
    {
        var (host, m, _) = Rig();
        using var __ = host;
        Trail(m, 1030);
        host.RunFrames(1);
        Assert.Equal(1030, m.numMarks);
        // Numbers keep counting past the ring's 1024 slots, so section 1024 lies in slot 0.
        // lastIndex holds the predecessor's running number, not its slot: slot 0 has 1023 and slot
        // 5 has 1028.
        for (int slot = 0; slot < 6; slot++) Assert.Equal(1024 + slot - 1, m.skidmarks[slot].lastIndex);
        // Sections 6..1029 are stored; the two whose predecessor is 6 or lower (sections 6 and 7) are not drawn.
        Assert.Equal(1022, m.DrawnQuads);
    }

    [Fact]
    public void Two_sections_at_the_same_point_make_a_mark_without_width()
    {
        var (host, m, mesh) = Rig();
        using var _ = host;
        int a = m.AddSkidMark(new Vector3(2, 0, 2), Up, 1, -1);
        m.AddSkidMark(new Vector3(2, 0, 2), Up, 1, a);
        host.RunFrames(1);
        Assert.Equal(1, m.DrawnQuads);
        // With no travel the cross product that gives the width is zero, so both edges fall on the
        // centre. The quad is still counted, but its four corners are one point.
        var p = m.skidmarks[1].pos;
        Assert.All(mesh.vertices[..4], v => Assert.Equal(p, v));
    }

    [Fact]
    public void A_scene_asking_for_no_slots_gets_one()
    {
        var (host, m, _) = Rig(maxMarks: 0);
        using var _ = host;
        Assert.Equal(1, m.maxMarks);
        Assert.Equal(0, m.AddSkidMark(Vector3.Zero, Up, 1, -1));
        // The returned number is 1 although there is a single slot, which this section now takes
        // over from section 0.
        Assert.Equal(1, m.AddSkidMark(Vector3.UnitX, Up, 1, 0));
        host.RunFrames(1);
        Assert.Equal(0, m.DrawnQuads); // the predecessor's slot is the section itself
    }

    [Fact]
    public void Marking_every_step_and_rebuilding_every_frame_allocates_nothing()
    {
        var (host, m, mesh) = Rig();
        using var _ = host;
        host.FrameTime = 0.02f; // one physics step a frame
        host.Runtime.Batch(() => new GameObject("Wheel").AddComponent<MarkEveryStep>().marks = m);
        // Warm-up before measuring, so that allocations made on first use do not count.
        host.RunFrames(200);
        int version = mesh.Version;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(2000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The wheel skips one step in 40, so 2000 frames bring about 1950 rebuilds; 1900 leaves
        // some slack.
        Assert.True(mesh.Version > version + 1900, "the mesh was not rebuilt every frame");
        // Over all 2200 steps about 2145 sections are added, roughly twice the 1024 slots, so the
        // measured frames include overwriting.
        Assert.True(m.numMarks > 2000, "the ring did not wrap");
        Assert.True(bytes == 0, $"{bytes} bytes over 2000 frames");
    }

    private sealed class MarkEveryStep : Component
    {
        public SAICSkidmarks? marks;
        private int last = -1, n;

        protected override void FixedUpdate()
        {
            n++;
            // A circle with a break every 40 sections.
            last = n % 40 == 0 ? -1 : marks!.AddSkidMark(new Vector3(MathF.Cos(n * 0.05f) * 20, 0, MathF.Sin(n * 0.05f) * 20), Vector3.UnitY, 0.8f, last);
        }
    }
}
