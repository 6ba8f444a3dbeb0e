/*
 * Dresses the city map with buildings, trees, street lamps and the furniture of its zones. Fixed
 * shapes are merged into chunked geometry by material and place, while trees, lamps and named
 * marker spots become game objects under props. The constructor builds the shared meshes and
 * reserves the jumps; Buildings, Trees, Lamps and Zones then do the placing. Two things tie them
 * together: the list of taken rectangles, which keeps buildings and trees off occupied ground, and
 * one random stream. Each draw shifts the ones after it, so changing the order of calls or adding
 * a draw rearranges what is placed later.
 */
namespace Pollentide.Game.Content.City;

public static partial class CityBuilder
{
    /// <summary>Buildings, trees, lamps and the zones' furniture.</summary>
    private sealed class Dressing
    {
        private readonly CityMap map;
        private readonly RoadNetwork net;
        private readonly CityMaterials mats;
        private readonly ChunkedGeometry geo;
        private readonly Transform colliders, props;
        private readonly Random rng;
        /// <summary>
        /// Reserved rectangles in map coordinates, where Y stands for world Z. Jumps, buildings,
        /// trees, the fuel station and the quay add to it; Free and TreeFits read it. Nothing is
        /// removed, so an entry affects just the tests made after it.
        /// </summary>
        private readonly List<(Vector2 Min, Vector2 Max)> taken = new();
        /// <summary>
        /// Built once and shared by the props that use them. Prop recognises the two near trees by
        /// reference to pick their far mesh, so a fresh copy of a tree mesh would get no far
        /// version.
        /// </summary>
        private readonly Mesh roundTree, pineTree, farRoundTree, farPineTree, lamp, lampGlow;
        /// <summary>Beyond this a tree is drawn with a third of its triangles; at that size nobody can tell.</summary>
        private const float TreeFarDistance = 70;

        /// <summary>
        /// Wall tints for non-industrial buildings. The pick is an index drawn from the array's
        /// length, so adding or removing a colour recolours existing streets.
        /// </summary>
        private static readonly Color[] Facades =
        {
            Color.Hex("#D9C7A7"), Color.Hex("#C97E5B"), Color.Hex("#E8E0CF"), Color.Hex("#8FA3A8"), Color.Hex("#A7BCD1"),
            Color.Hex("#C4654A"), Color.Hex("#F0EEE8"), Color.Hex("#6F7A86"), Color.Hex("#E2B86B"), Color.Hex("#9C6B5A"),
            Color.Hex("#B8C9A3"), Color.Hex("#D6A4A0"),
        };

        private static readonly Color[] Towers =
        {
            Color.Hex("#7E93AA"), Color.Hex("#B9A27E"), Color.Hex("#6FA3A0"), Color.Hex("#C9C3B6"), Color.Hex("#8C7A9E"), Color.Hex("#A8B8C8"),
        };

        public Dressing(CityMap map, RoadNetwork net, CityMaterials mats, ChunkedGeometry geo, Transform colliders, Transform props, Random rng)
        {
            this.map = map; this.net = net; this.mats = mats; this.geo = geo; this.colliders = colliders; this.props = props; this.rng = rng;
            roundTree = MakeTree(false);
            pineTree = MakeTree(true);
            farRoundTree = MakeFarTree(false);
            farPineTree = MakeFarTree(true);
            (lamp, lampGlow) = MakeLamp();
            // Nothing stands on a jump's ramp or where it lands.
            foreach (var j in map.Jumps)
            {
                // Heading is in degrees from the map's +Y towards +X: 0 gives the direction (0, 1)
                // and 90 gives (1, 0).
                float h = j.Heading * MathEx.Deg2Rad;
                var fwd = new Vector2(MathF.Sin(h), MathF.Cos(h));
                // Half the ramp's width plus 3 units of clearance, measured at right angles to the
                // heading.
                var side = new Vector2(fwd.Y, -fwd.X) * (j.Width / 2 + 3);
                var a = j.Point - fwd * 4;
                // The strip runs from 4 units before the ramp to 60 beyond its length. With
                // heading 0, width 8 and length 10 it covers X ±7 and Y -4 to +70 around the
                // point.
                var b = j.Point + fwd * (j.Length + 60);
                // The list holds axis-aligned rectangles, so this is the bounding box of the
                // strip's four corners. A diagonal jump therefore reserves more ground than the
                // strip itself.
                taken.Add((Vector2.Min(Vector2.Min(a + side, a - side), Vector2.Min(b + side, b - side)),
                    Vector2.Max(Vector2.Max(a + side, a - side), Vector2.Max(b + side, b - side))));
            }
        }

        /// <summary>
        /// Spends exactly one draw for a value spread evenly from a to b. Arguments are evaluated
        /// left to right, so swapping two R calls in an argument list changes the result too.
        /// </summary>
        private float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        /// <summary>
        /// True when the rectangle keeps the gap to all taken ones on at least one axis. The
        /// comparisons are strict: beside a box ending at X = 10 with a gap of 3, one starting at
        /// 13 is free and one at 12.9 is not.
        /// </summary>
        private bool Free(Vector2 min, Vector2 max, float gap)
        {
            foreach (var (a, b) in taken)
                if (min.X < b.X + gap && max.X > a.X - gap && min.Y < b.Y + gap && max.Y > a.Y - gap) return false;
            return true;
        }

        /// <summary>
        /// Fixed bounds in map coordinates, not read from the road network, so they must be changed
        /// by hand if the ring moves. Buildings uses them to tell town from country, and Trees to
        /// keep its random scatter outside; the map named Tiny bypasses them in both.
        /// </summary>
        private bool InsideRing(Vector2 p) => p.X > -335 && p.X < 235 && p.Y > -335 && p.Y < 325;

        // ---- buildings ----

        public void Buildings()
        {
            // Candidates come from a 13 unit grid held 14 in from the map's edge. Many footprints
            // are wider than a grid step, so neighbours compete and the one scanned first keeps
            // the ground.
            float h = map.HalfSize - 14;
            const float step = 13f;
            for (float x = -h; x <= h; x += step)
            for (float z = -h; z <= h; z += step)
            {
                var c = new Vector2(x + R(-3, 3), z + R(-3, 3));
                var zone = map.ZoneAt(c, 4);
                bool industrial = zone is { Kind: ZoneKind.Industrial };
                // Other zones get their contents from Zones. Industrial ones stay in, because Yard
                // lays nothing but their paving.
                if (zone is not null && !industrial) continue;
                bool town = map.Name == "Tiny" || InsideRing(c);
                // About one country cell in eight goes on to the fit test. Town and industrial
                // cells short-circuit before the draw and spend nothing here.
                if (!town && !industrial && rng.NextDouble() > 0.12) continue;
                float w = industrial ? R(18, 34) : town ? R(11, 22) : R(8, 12);
                float d = industrial ? R(14, 26) : town ? R(11, 22) : R(8, 11);
                var min = c - new Vector2(w, d) / 2;
                var max = c + new Vector2(w, d) / 2;
                // The size has been drawn by now, so a rejected candidate still moves the random
                // stream on.
                if (!Fits(min, max)) continue;
                float dist = Vector2.Distance(c, map.Downtown);
                // Town height falls from 62 downtown to 9 at 330 units, then varies by 0.45 to
                // 1.25. At the centre that gives 27.9 to 77.5, at 165 units about 16 to 44. At 330
                // the low end is 4.05, which the next line lifts to 5.
                float height = industrial ? R(7, 13) : town ? MathEx.Lerp(62, 9, dist / 330f) * R(0.45f, 1.25f) : R(5, 8);
                height = MathF.Max(5, height);
                taken.Add((min, max));
                Building(c, new Vector2(w, d), height, industrial, town);
            }
        }

        private bool Fits(Vector2 min, Vector2 max)
        {
            // Corners, centre and edge midpoints stand in for the whole footprint. On the widest
            // shed, 34 units, the samples lie 17 apart. The stack buffer spares an allocation per
            // candidate.
            Span<Vector2> probe = stackalloc Vector2[]
            {
                min, max, new(min.X, max.Y), new(max.X, min.Y), (min + max) * 0.5f,
                new((min.X + max.X) / 2, min.Y), new((min.X + max.X) / 2, max.Y), new(min.X, (min.Y + max.Y) / 2), new(max.X, (min.Y + max.Y) / 2),
            };
            foreach (var p in probe)
            {
                if (MathF.Abs(p.X) > map.HalfSize - 8 || MathF.Abs(p.Y) > map.HalfSize - 8) return false;
                if (map.IsWater(p, 8)) return false;
                var z = map.ZoneAt(p, 3);
                if (z is not null && z.Kind != ZoneKind.Industrial) return false;
                // Leaves the pavement plus 2 units between the road and the wall.
                if (net.DistanceToRoadEdge(p) < WalkWidth + 2f) return false;
            }
            return Free(min, max, 3f);
        }

        private void Building(Vector2 c, Vector2 size, float height, bool industrial, bool town)
        {
            var col = industrial ? Color.Lerp(Color.Hex("#8E98A3"), Color.Hex("#B7A68E"), R(0, 1)) : Facades[rng.Next(Facades.Length)];
            // Beyond the colour, this selects floor height, glass and band height, and rules out
            // the set-back storey. Sheds stop at 13 and country houses at 8, so towers arise just
            // in town.
            bool tower = height > 34;
            // Towers in glass and stone tones, each its own.
            if (tower) col = Color.Lerp(col, Towers[rng.Next(Towers.Length)], 0.6f);
            var body = new Vector3(c.X, height / 2, c.Y);
            StandingBox(geo, mats.Building, body, new Vector3(size.X, height, size.Y), col);
            // Parapet and a roof box of plant on top.
            var roof = col * 0.72f;
            // Puts the roof back to full opacity, so the darkening above affects its colour alone.
            roof.a = 1;
            StandingBox(geo, mats.Building, new Vector3(c.X, height + 0.3f, c.Y), new Vector3(size.X - 0.6f, 0.6f, size.Y - 0.6f), roof);
            // The width test keeps the plant on the roof: at most 2.5 half-size plus 2 of offset
            // reaches 4.5 from the centre, inside a half-width over 6. Its base is at height +
            // 0.6, the parapet's top.
            if (size.X > 12 && rng.NextDouble() < 0.6)
                StandingBox(geo, mats.Metal, new Vector3(c.X + R(-2, 2), height + 1.4f, c.Y + R(-2, 2)), new Vector3(R(3, 5), 1.6f, R(3, 5)), Color.Hex("#9AA1A8"));
            if (!industrial && !tower && rng.NextDouble() < 0.35)
            {
                // A pitched-looking top storey, set back.
                float top = R(3, 5);
                StandingBox(geo, mats.Building, new Vector3(c.X, height + top / 2, c.Y), new Vector3(size.X * 0.6f, top, size.Y * 0.6f), Color.Lerp(col, Color.white, 0.25f));
            }
            Windows(c, size, col, height, industrial, tower);
            // One box for the main block up to its height. Parapet, roof plant and the set-back
            // storey are drawn but add nothing to the collider.
            Solid(colliders, "Building", new Vector3(c.X, height / 2, c.Y), new Vector3(size.X, height, size.Y));
        }

        private void Windows(Vector2 c, Vector2 size, Color wall, float height, bool industrial, bool tower)
        {
            float floor = tower ? 3.2f : 3.5f;
            // Whole floors once 1.5 is kept back for the roof, and at least one. A height of 20
            // with 3.5 floors gives 18.5 / 3.5 = 5.28, so 5.
            int floors = Math.Max(1, (int)((height - 1.5f) / floor));
            var glass = tower ? Color.Lerp(Color.Hex("#35506B"), Color.Hex("#5C86A8"), R(0, 1)) : Color.Hex("#33404F");
            float ground = industrial ? 1.7f : 2.3f, upper = tower ? 2.4f : 1.7f;
            // Bands that fit under the roof line; a workshop has only its ground floor's.
            int bands = 0;
            // Counts bands from the ground up and stops at the first whose top would pass height -
            // 0.5. The floor count is just an upper limit, so a face can end with fewer bands than
            // floors.
            while (bands < floors && !(industrial && bands > 0)
                   && FacadeFace.FirstBand + bands * floor + (bands == 0 ? ground : upper) <= height - 0.5f)
                bands++;
            for (int side = 0; side < 4; side++)
            {
                // Face centre, its outward normal and the along-face axis.
                var n = side switch { 0 => new Vector2(0, 1), 1 => new Vector2(0, -1), 2 => new Vector2(1, 0), _ => new Vector2(-1, 0) };
                // Sides 0 and 1 face along the map's Y, so their distance from the centre comes
                // from size.Y and their width from size.X; sides 2 and 3 swap the two.
                float half = side < 2 ? size.Y / 2 : size.X / 2;
                float faceW = side < 2 ? size.X : size.Y;
                var along = new Vector2(n.Y, -n.X);
                // Held 0.04 in front of the wall so that the two surfaces don't flicker against
                // each other.
                var fc = c + n * (half + 0.04f);
                // Leaves a plain margin of 1 unit at both ends of the face.
                float bandW = faceW - 2f;
                if (bandW < 2) continue;
                // Columns are at least 3.2 wide when more than one fits, and stretch to fill the
                // band: 12 units give 3 columns of 4.
                int cols = Math.Max(1, (int)(bandW / 3.2f));
                // The face's own pattern of lit rooms comes from its seed; the draws the per-window rooms used
                // to take are still taken, so everything placed after the buildings stays where it was.
                if (bands == 0 && industrial) continue;
                double first = bands > 0 ? rng.NextDouble() : 0;
                // The draw is below 1, so the product stays under 256 and fits the byte; 0.5
                // becomes 128.
                var seed = (byte)(first * 256);
                // This has to follow the first draw and receive the same value, because that value
                // decides which branch the ground floor takes.
                SkipRoomDraws(bands, cols, first);
                var face = new FacadeFace
                {
                    Wall = wall, Glass = glass, ColumnWidth = bandW / cols, Columns = cols, FloorHeight = floor,
                    Bands = bands, GroundBand = ground, UpperBand = upper, Mullions = !industrial, Seed = seed,
                };
                // Mullions run from just above the pavement to just under the parapet.
                float bottom = industrial ? FacadeFace.FirstBand : 0.8f;
                // A workshop's quad ends with its window band. Other faces carry on to just below
                // the parapet, but are not cut shorter than their own top band.
                float top = industrial ? face.BandsTop : MathF.Max(height - 0.6f, face.BandsTop);
                var a = fc - along * (bandW / 2);
                face.AddQuad(geo.For(mats.Facade, fc), G(a, 0), new Vector3(along.X, 0, along.Y), new Vector3(n.X, 0, n.Y), bottom, top);
            }
        }

        /// <summary>The random draws of a face's rooms as they were when every lit window was a quad of its own.</summary>
        private void SkipRoomDraws(int bands, int cols, double first)
        {
            // The seed is the ground floor's office draw.
            for (int f = 0; f < bands; f++)
            {
                // The ground floor reuses the draw made in Windows; taking a new one here would
                // shift the stream by one for the face.
                bool office = (f == 0 ? first : rng.NextDouble()) < 0.08;
                for (int k = 0; k < cols; k++)
                {
                    // An office skips the test draw through the short circuit, then spends two
                    // draws per column. Other rooms spend one, plus two more when it is 0.2 or
                    // less. With three columns an office floor costs 6 draws, and another floor 3
                    // to 9 besides its own office draw. The count depends on the values, so a
                    // fixed skip can't replace the loop.
                    if (!office && rng.NextDouble() > 0.2) continue;
                    rng.NextDouble();
                    rng.NextDouble();
                }
            }
        }

        // ---- trees and lamps ----

        private Mesh MakeTree(bool pine)
        {
            // The trunk spans 0 to 2.4, putting the mesh's origin at its foot. Prop can then turn
            // and scale a tree without lifting it off the ground.
            var b = new MeshBuilder();
            // Few triangles: there are hundreds of trees and the renderer draws every one of them.
            Primitives.AddCylinder(b, new Vector3(0, 1.2f, 0), Quaternion.Identity, 0.22f, 2.4f, Color.Hex("#6B4B32"), 5, caps: false);
            if (pine)
            {
                b.Add(Primitives.Cone(2.2f, 4.5f, 7), new Vector3(0, 4.0f, 0), Color.Hex("#2E6B3C"));
                b.Add(Primitives.Cone(1.6f, 3.5f, 7), new Vector3(0, 6.0f, 0), Color.Hex("#347A44"));
            }
            else
            {
                // Scale comes before translation, so the flattening leaves the crown's height
                // alone. It spans about 2.1 to 6.3 and swallows the top of the trunk.
                b.Add(Primitives.Sphere(2.3f, 7, 5), Matrix4x4.CreateScale(1, 0.9f, 1) * Matrix4x4.CreateTranslation(0, 4.2f, 0), Color.Hex("#4C8A3A"));
                b.Add(Primitives.Sphere(1.6f, 6, 4), new Vector3(0.9f, 5.4f, 0.4f), Color.Hex("#5C9C45"));
            }
            return b.Build(pine ? "Pine" : "Tree");
        }

        private static Mesh MakeFarTree(bool pine)
        {
            // One crown shape replaces the near tree's two, sized to keep the outline steady at
            // the switch. The far round crown spans about 2.1 to 6.9, against 2.1 to 7.0 for the
            // two near spheres.
            var b = new MeshBuilder();
            Primitives.AddCylinder(b, new Vector3(0, 1.2f, 0), Quaternion.Identity, 0.22f, 2.4f, Color.Hex("#6B4B32"), 3, caps: false);
            if (pine) b.Add(Primitives.Cone(2.1f, 7f, 5), new Vector3(0, 3.4f, 0), Color.Hex("#317340"));
            else b.Add(Primitives.Sphere(2.5f, 5, 3), Matrix4x4.CreateScale(1, 0.95f, 1) * Matrix4x4.CreateTranslation(0.2f, 4.5f, 0.1f), Color.Hex("#519240"));
            return b.Build(pine ? "Pine far" : "Tree far");
        }

        private static (Mesh Lamp, Mesh Glow) MakeLamp()
        {
            // The arm and head extend along local +Z, which is what Lamps relies on when it turns
            // the prop towards the road.
            var b = new MeshBuilder();
            var pole = Color.Hex("#3D444D");
            Primitives.AddCylinder(b, new Vector3(0, 3.5f, 0), Quaternion.Identity, 0.09f, 7f, pole, 4, caps: false);
            Primitives.AddBox(b, new Vector3(0, 7f, 0.9f), new Vector3(0.12f, 0.12f, 1.8f), pole);
            Primitives.AddBox(b, new Vector3(0, 6.9f, 1.7f), new Vector3(0.45f, 0.18f, 0.7f), pole);
            // The glow is a mesh of its own because it takes a different material. Its box ends at
            // 6.81, exactly where the head begins, so its hidden top face is left out.
            var g = new MeshBuilder();
            // The glow's top lies against the head's underside.
            Primitives.AddBox(g, new Vector3(0, 6.78f, 1.7f), new Vector3(0.36f, 0.06f, 0.6f), Color.white, BoxFaces.All & ~BoxFaces.Top);
            return (b.Build("Lamp"), g.Build("LampGlow"));
        }

        private void Prop(string name, Mesh mesh, Material m, Vector3 pos, float heading, float scale = 1, float trunk = 0)
        {
            Mesh? far = mesh == roundTree ? farRoundTree : mesh == pineTree ? farPineTree : null;
            var go = new GameObject(name, props) { layer = PropsLayer };
            go.transform.position = pos;
            go.transform.rotation = MathEx.Euler(0, heading, 0);
            if (scale != 1) go.transform.localScale = new Vector3(scale);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = m;
            // Trees and lamps repeat a few shared meshes and materials, which lets the renderer
            // draw them as instances.
            r.allowInstancing = true;
            if (far is not null)
            {
                r.farMesh = far;
                r.farDistance = TreeFarDistance;
            }
            // A trunk of 0 means no collider. Lamp glows use this, and so do plaza trees, whose
            // planter is already solid.
            if (trunk > 0)
            {
                var col = go.AddComponent<CylinderCollider>();
                col.radius = trunk;
                // Dividing by the scale cancels the object's own, so the collider stands 3 units
                // tall from the ground for any tree. At scale 1.3 the local height is about 2.31,
                // and 2.31 × 1.3 is 3.
                col.height = 3f / scale;
                col.center = new Vector3(0, 1.5f / scale, 0);
            }
        }

        private bool TreeFits(Vector2 p, float roadGap)
        {
            if (MathF.Abs(p.X) > map.HalfSize - 3 || MathF.Abs(p.Y) > map.HalfSize - 3) return false;
            if (map.IsWater(p, 3)) return false;
            if (net.DistanceToRoadEdge(p) < roadGap) return false;
            var z = map.ZoneAt(p, 1);
            // Parks are missing from this list on purpose, since Trees plants in them; ground
            // outside the zones passes too.
            if (z is { Kind: ZoneKind.Plaza or ZoneKind.Quay or ZoneKind.FuelStation or ZoneKind.Industrial }) return false;
            // The tree is tested as a point with 2 units of margin. An earlier tree takes 1 unit
            // to each side, so two trees must be 3 apart on at least one axis.
            foreach (var (a, b) in taken)
                if (p.X > a.X - 2 && p.X < b.X + 2 && p.Y > a.Y - 2 && p.Y < b.Y + 2) return false;
            return true;
        }

        /// <summary>
        /// Call it after Buildings. The trees' own rectangles join the taken list, so planting
        /// first would make buildings give way to trees.
        /// </summary>
        public void Trees()
        {
            int placed = 0;
            void Tree(Vector2 p, float gap)
            {
                // A refused spot returns before the draws for kind, heading and scale, so whether
                // a tree fits also affects the trees after it.
                if (!TreeFits(p, gap)) return;
                bool pine = rng.NextDouble() < 0.3;
                Prop("Tree", pine ? pineTree : roundTree, mats.Foliage, G(p, 0), R(0, 360), R(0.8f, 1.3f), 0.3f);
                taken.Add((p - new Vector2(1), p + new Vector2(1)));
                placed++;
            }
            // Parks: dense, jittered.
            foreach (var z in map.Zones.Where(z => z.Kind == ZoneKind.Park))
                for (float x = z.Min.X + 6; x < z.Max.X - 4; x += 11)
                for (float y = z.Min.Y + 6; y < z.Max.Y - 4; y += 11)
                {
                    // Jitter of up to 4 on an 11 unit grid leaves neighbours 3 apart at the
                    // closest, just the spacing TreeFits asks for.
                    var p = new Vector2(x + R(-4, 4), y + R(-4, 4));
                    // Keep the park's paths and lawn clear.
                    if (MathF.Abs(p.X - z.Center.X) < 5 || MathF.Abs(p.Y - z.Center.Y) < 5) continue;
                    if (rng.NextDouble() < 0.75) Tree(p, WalkWidth + 2);
                }
            // Avenues: a row of trees behind each pavement.
            foreach (var piece in net.Pieces)
            {
                var kind = map.Roads[piece.Road].Kind;
                if (kind != RoadKind.Avenue && kind != RoadKind.Ring) continue;
                var pts = Densify(piece.Points, 1);
                float off = kind.Width / 2 + WalkWidth + 2.2f;
                // Starting and stopping 6 points from the ends keeps pts[i + 1] in range and the
                // junctions clear. A piece with 12 points or fewer is skipped.
                for (int i = 6; i < pts.Length - 6; i += 17)
                {
                    var d = Vector2.Normalize(pts[i + 1] - pts[i]);
                    var r = RoadNetwork.Right(d);
                    Tree(pts[i] + r * off, off - 1);
                    Tree(pts[i] - r * off, off - 1);
                }
            }
            // Country round the ring, and the far edge of the world.
            float h = map.HalfSize;
            // Stops after 900 attempts or once 1400 trees stand, counting those planted by the
            // passes above. Each attempt spends two draws on its position even when the spot is
            // refused.
            for (int i = 0; i < 900 && placed < 1400; i++)
            {
                var p = new Vector2(R(-h + 4, h - 4), R(-h + 4, h - 4));
                if (InsideRing(p) && map.Name != "Tiny") continue;
                Tree(p, WalkWidth + 3);
            }
            // Rows along the +Y, -Y and -X edges, not held back by the tree limit.
            for (float t = -h + 6; t < h - 6; t += 9)
            {
                Tree(new Vector2(t, h - 6), 3);
                Tree(new Vector2(t, -h + 6), 3);
                Tree(new Vector2(-h + 6, t), 3);
            }
        }

        /// <summary>
        /// Uses no random draws and neither reads nor adds to the taken list, so moving this call
        /// leaves the rest of the layout as it is.
        /// </summary>
        public void Lamps()
        {
            foreach (var piece in net.Pieces)
            {
                var kind = map.Roads[piece.Road].Kind;
                var pts = Densify(piece.Points, 1);
                float off = kind.Width / 2 + 0.7f;
                int side = 0;
                // Lamps are 38 points apart and swap sides, so one pavement has a lamp every 76.
                // Pieces of 16 points or fewer get none.
                for (int i = 8; i < pts.Length - 8; i += 38)
                {
                    var d = Vector2.Normalize(pts[Math.Min(i + 1, pts.Length - 1)] - pts[i]);
                    var r = RoadNetwork.Right(d);
                    float s = (side++ % 2 == 0) ? 1 : -1;
                    // With a median the swapping is dropped: this lamp stays on the right and the
                    // block below adds its partner on the left.
                    if (kind.Median) s = 1;
                    var p = pts[i] + r * s * off;
                    // The arm reaches over the road.
                    var toRoad = -r * s;
                    // Turns the mesh's +Z towards the road. Atan2 takes X first because heading 0
                    // is +Z: a road lying towards +X gives 90 degrees.
                    float heading = MathF.Atan2(toRoad.X, toRoad.Y) * MathEx.Rad2Deg;
                    Prop("StreetLamp", lamp, mats.Metal, G(p, WalkY), heading, 1, 0.15f);
                    // Shares the lamp's position and heading so that the glow stays under the
                    // head; move or turn both together.
                    Prop("StreetLampGlow", lampGlow, mats.Glow, G(p, WalkY), heading);
                    if (kind.Median)
                    {
                        var q = pts[i] - r * off;
                        var back = r;
                        float h2 = MathF.Atan2(back.X, back.Y) * MathEx.Rad2Deg;
                        Prop("StreetLamp", lamp, mats.Metal, G(q, WalkY), h2, 1, 0.15f);
                        Prop("StreetLampGlow", lampGlow, mats.Glow, G(q, WalkY), h2);
                    }
                }
            }
        }

        // ---- zones ----

        public void Zones()
        {
            foreach (var z in map.Zones)
            {
                // An empty object at the zone's centre, made for zones of any kind, including one
                // without a case below. Spaces become underscores, so look it up by the changed
                // name.
                var marker = new GameObject(z.Name.Replace(' ', '_'), props);
                marker.transform.position = G(z.Center, 0);
                switch (z.Kind)
                {
                    case ZoneKind.Park: Park(z); break;
                    case ZoneKind.Plaza: Plaza(z); break;
                    case ZoneKind.FuelStation: Fuel(z); break;
                    case ZoneKind.Quay: Quay(z); break;
                    case ZoneKind.Industrial: Yard(z); break;
                }
            }
        }

        /// <summary>
        /// Callers stack surfaces by small steps in y, such as lawn at 0.015 under paths at 0.03,
        /// so that overlapping layers don't flicker. An empty or inverted rectangle draws nothing.
        /// </summary>
        private void Flat(Material m, Vector2 min, Vector2 max, float y, Color c)
        {
            const float tile = 50;
            // Tiles let a large surface be shared out among the chunks it crosses: 0 to 120
            // becomes 0-50, 50-100 and 100-120. The 0.01 stops rounding from adding a sliver at
            // the end.
            for (float x = min.X; x < max.X - 0.01f; x += tile)
            for (float z = min.Y; z < max.Y - 0.01f; z += tile)
            {
                float x1 = MathF.Min(max.X, x + tile), z1 = MathF.Min(max.Y, z + tile);
                // The half unit moves the lookup point off the tile's corner and into the tile,
                // away from a chunk border.
                geo.For(m, new Vector2(x + 0.5f, z + 0.5f)).AddQuad(new(x, y, z), new(x1, y, z), new(x1, y, z1), new(x, y, z1), Vector3.UnitY, c);
            }
        }

        /// <summary>The zone's rectangle pulled in from the pavements of the roads round it.</summary>
        private (Vector2 Min, Vector2 Max) Inset(ZoneDef z)
        {
            var min = z.Min;
            var max = z.Max;
            float pad = 0;
            foreach (var r in map.Roads) pad = MathF.Max(pad, 0);
            // Measures from the midpoint of a side and returns how far it falls short of the
            // pavement plus 0.5. A midpoint 1 unit from the road moves in by WalkWidth - 0.5; one
            // farther off than WalkWidth + 0.5 stays put.
            float Edge(Vector2 p) => MathF.Max(0, WalkWidth + 0.5f - net.DistanceToRoadEdge(p));
            var c = z.Center;
            min.X += Edge(new Vector2(z.Min.X, c.Y)); max.X -= Edge(new Vector2(z.Max.X, c.Y));
            min.Y += Edge(new Vector2(c.X, z.Min.Y)); max.Y -= Edge(new Vector2(c.X, z.Max.Y));
            _ = pad;
            return (min, max);
        }

        private void Park(ZoneDef z)
        {
            var (min, max) = Inset(z);
            // Lawns either side of the water where a park spans it.
            foreach (var (lmn, lmx) in LandRects(map))
            {
                // The overlap of the park with one land rectangle. When they don't meet, a corner
                // of a passes b and the piece is skipped.
                var a = Vector2.Max(min, lmn);
                var b = Vector2.Min(max, lmx);
                if (a.X >= b.X || a.Y >= b.Y) continue;
                var trimmed = (a, b);
                if (map.IsWater((a + b) / 2)) continue;
                Flat(mats.Ground, trimmed.a, trimmed.b, 0.015f, Color.Hex("#5E9A45"));
            }
            var c = z.Center;
            // A park with water at or near its centre keeps its lawns but gets no paths, pond,
            // fountain or benches.
            if (!map.IsWater(c, 10))
            {
                // Cross paths, a pond and benches.
                Flat(mats.Pavement, new Vector2(min.X, c.Y - 1.6f), new Vector2(max.X, c.Y + 1.6f), 0.03f, Color.Hex("#CDBF9E"));
                Flat(mats.Pavement, new Vector2(c.X - 1.6f, min.Y), new Vector2(c.X + 1.6f, max.Y), 0.03f, Color.Hex("#CDBF9E"));
                geo.For(mats.Water, c + new Vector2(22, 18)).Add(Primitives.Cylinder(11, 0.05f, 24), new Vector3(c.X + 22, 0.05f, c.Y + 18), Color.white);
                StandingBox(geo, mats.Pavement, new Vector3(c.X, 0.3f, c.Y), new Vector3(7, 0.6f, 7), Color.Hex("#BDB6A8"));
                StandingBox(geo, mats.Building, new Vector3(c.X, 2.2f, c.Y), new Vector3(1.2f, 3.8f, 1.2f), Color.Hex("#C9C2B3"));
                Solid(colliders, "Fountain", new Vector3(c.X, 1.5f, c.Y), new Vector3(7, 3, 7));
                for (int i = 0; i < 6; i++)
                {
                    // Six benches 9 apart, from -22.5 to +22.5 about the centre. The middle two
                    // begin 3.5 from it, level with the side of the fountain's basin.
                    var p = new Vector2(c.X + (i - 2.5f) * 9, c.Y + 3.4f);
                    Box(geo, mats.Building, G(p, 0.45f), new Vector3(2, 0.15f, 0.6f), Color.Hex("#7A5A3E"));
                }
            }
        }

        private void Plaza(ZoneDef z)
        {
            var (min, max) = Inset(z);
            Flat(mats.Pavement, min, max, 0.06f, Color.Hex("#C8C2B6"));
            // A checker of darker slabs.
            for (float x = min.X + 4; x < max.X - 4; x += 16)
            for (float y = min.Y + 4; y < max.Y - 4; y += 16)
                Flat(mats.Pavement, new Vector2(x, y), new Vector2(x + 8, y + 8), 0.065f, Color.Hex("#B4AC9E"));
            var c = z.Center;
            // Helipad: dark disc, yellow ring, white H.
            geo.For(mats.Asphalt, c).Add(Primitives.Cylinder(13, 0.06f, 32), new Vector3(c.X, 0.08f, c.Y), Color.Hex("#3A3E45"));
            geo.For(mats.Marking, c).Add(Primitives.Torus(11.5f, 0.35f, 40, 4), Matrix4x4.CreateScale(1, 0.05f, 1) * Matrix4x4.CreateTranslation(c.X, 0.12f, c.Y), Yellow);
            Box(geo, mats.Marking, new Vector3(c.X - 3, 0.12f, c.Y), new Vector3(1.3f, 0.02f, 9), White);
            Box(geo, mats.Marking, new Vector3(c.X + 3, 0.12f, c.Y), new Vector3(1.3f, 0.02f, 9), White);
            Box(geo, mats.Marking, new Vector3(c.X, 0.12f, c.Y), new Vector3(5, 0.02f, 1.3f), White);
            // An empty marker at the pad's centre; it has no mesh, so its name and position are
            // all it offers.
            var pad = new GameObject("HelipadSpot", props);
            pad.transform.position = new Vector3(c.X, 0.1f, c.Y);
            // Planters with trees round the edge, lamps at the corners.
            for (float x = min.X + 8; x < max.X - 6; x += 24)
                foreach (var y in new[] { min.Y + 6, max.Y - 6 })
                {
                    StandingBox(geo, mats.Pavement, new Vector3(x, 0.4f, y), new Vector3(3, 0.8f, 3), Color.Hex("#9E978A"));
                    Solid(colliders, "Planter", new Vector3(x, 0.4f, y), new Vector3(3, 0.8f, 3));
                    // Stands on the planter's top at 0.8. The random heading makes Plaza use the
                    // shared stream, once per planter.
                    Prop("Tree", roundTree, mats.Foliage, new Vector3(x, 0.8f, y), R(0, 360), 0.8f);
                }
        }

        private void Fuel(ZoneDef z)
        {
            // Takes the zone's full rectangle where the other zones use Inset, so the forecourt is
            // not pulled back from the roads.
            var min = z.Min;
            var max = z.Max;
            Flat(mats.Pavement, min, max, 0.07f, Color.Hex("#A9A9A4"));
            var c = z.Center;
            var red = Color.Hex("#D8452B");
            // Canopy on four posts over two pump islands.
            Box(geo, mats.Building, new Vector3(c.X, 5.6f, c.Y), new Vector3(26, 0.9f, 14), Color.Hex("#F2F2EE"));
            // Slightly larger than the canopy on both axes, so the red band shows round its rim.
            Box(geo, mats.Building, new Vector3(c.X, 5.1f, c.Y), new Vector3(26.2f, 0.25f, 14.2f), red);
            geo.For(mats.LitWindow, c).Add(Primitives.Box(24, 0.05f, 12), new Vector3(c.X, 5.12f, c.Y), Color.Hex("#FFF4D6"));
            foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
            {
                var p = new Vector3(c.X + sx * 11, 2.6f, c.Y + sz * 5);
                Box(geo, mats.Metal, p, new Vector3(0.5f, 5.2f, 0.5f), Color.Hex("#DADAD4"));
                Solid(colliders, "CanopyPost", p, new Vector3(0.5f, 5.2f, 0.5f));
            }
            for (int i = 0; i < 2; i++)
            {
                var ic = new Vector3(c.X + (i == 0 ? -5 : 5), 0, c.Y);
                Box(geo, mats.Pavement, ic + new Vector3(0, 0.15f, 0), new Vector3(1.6f, 0.3f, 8), Color.Hex("#D0CCC2"));
                foreach (var dz in new[] { -2f, 2f })
                {
                    Box(geo, mats.Building, ic + new Vector3(0, 1.1f, dz), new Vector3(0.9f, 1.7f, 1.1f), red);
                    Box(geo, mats.LitWindow, ic + new Vector3(0, 1.5f, dz), new Vector3(0.92f, 0.35f, 0.7f), Color.Hex("#9BE1FF"));
                }
                // One box covers the island and both of its pumps.
                Solid(colliders, "PumpIsland", ic + new Vector3(0, 0.9f, 0), new Vector3(1.6f, 1.8f, 8));
                var spot = new GameObject(i == 0 ? "FuelPumpSpot" : "FuelPumpSpot2", props);
                // The markers lie 2.8 out from the island's middle, on the side away from the
                // other island, clear of its 0.8 half-width.
                spot.transform.position = ic + new Vector3(i == 0 ? -2.8f : 2.8f, 0.3f, 0);
            }
            // Kiosk with a bright shopfront and a tall sign.
            var k = new Vector3(c.X, 0, max.Y - 3.5f);
            StandingBox(geo, mats.Building, k + new Vector3(0, 2, 0), new Vector3(12, 4, 5), Color.Hex("#EDE8DD"));
            // Sits 0.05 in front of the kiosk's wall, which is 2.5 from its middle, and faces -Z
            // towards the pumps.
            geo.For(mats.LitWindow, G(c, 0)).AddQuad(k + new Vector3(-5, 0.5f, -2.55f), k + new Vector3(5, 0.5f, -2.55f), k + new Vector3(5, 3, -2.55f), k + new Vector3(-5, 3, -2.55f), -Vector3.UnitZ, Color.Hex("#FFE7A8"));
            Box(geo, mats.Building, k + new Vector3(0, 4.2f, 0), new Vector3(12.2f, 0.5f, 5.2f), red);
            Solid(colliders, "Kiosk", k + new Vector3(0, 2, 0), new Vector3(12, 4, 5));
            var s = new Vector3(min.X + 1.5f, 0, min.Y + 1.5f);
            StandingBox(geo, mats.Metal, s + new Vector3(0, 3.5f, 0), new Vector3(0.4f, 7, 0.4f), Color.Hex("#3D444D"));
            Box(geo, mats.Building, s + new Vector3(0, 7.5f, 0), new Vector3(3.2f, 2.2f, 0.5f), red);
            Box(geo, mats.LitWindow, s + new Vector3(0, 7.5f, -0.27f), new Vector3(2.6f, 0.8f, 0.05f), Color.Hex("#FFF2C2"));
            taken.Add((min, max));
        }

        private void Quay(ZoneDef z)
        {
            var (min, max) = Inset(z);
            min.X = MathF.Max(min.X, z.Min.X);
            // Just the -X side uses the inset; the other three keep the zone's own bounds so that
            // the paving reaches the water's edge.
            Flat(mats.Pavement, new Vector2(min.X, z.Min.Y), new Vector2(z.Max.X, z.Max.Y), 0.05f, Color.Hex("#A59F94"));
            // Yellow safety line and bollards along the edge; the berth stays open for a ship.
            float edge = z.Max.X;
            Flat(mats.Marking, new Vector2(edge - 1.6f, z.Min.Y), new Vector2(edge - 1.2f, z.Max.Y), 0.07f, Yellow);
            for (float y = z.Min.Y + 4; y < z.Max.Y - 2; y += 14)
            {
                var p = new Vector3(edge - 0.8f, 0.4f, y);
                geo.For(mats.Metal, p).Add(Primitives.Cylinder(0.3f, 0.8f, 8), p, Color.Hex("#2F343A"));
                var col = new GameObject("Bollard", colliders);
                col.transform.position = p;
                var cc = col.AddComponent<CylinderCollider>();
                cc.radius = 0.3f;
                cc.height = 0.8f;
            }
            var berth = new GameObject("ShipBerth", props);
            // Centred along the quay, 30 units past the +X edge and at water level. The layout
            // takes +X as the water side, as do the bollards and the crane.
            berth.transform.position = new Vector3(edge + 30, map.WaterLevel, (z.Min.Y + z.Max.Y) / 2);
            // Containers stacked in rows, and a gantry crane.
            var colours = new[] { Color.Hex("#C0392B"), Color.Hex("#2471A3"), Color.Hex("#1E8449"), Color.Hex("#D68910"), Color.Hex("#7D3C98"), Color.Hex("#5D6D7E") };
            for (int row = 0; row < 3; row++)
            for (int i = 0; i < 5; i++)
            {
                var p = new Vector2(min.X + 6 + row * 3.2f, z.Min.Y + 20 + i * 7);
                // One to three containers high. The colour is drawn per container, so a taller
                // stack uses more of the random stream.
                int stack = 1 + rng.Next(3);
                for (int s = 0; s < stack; s++)
                    Box(geo, mats.Metal, new Vector3(p.X, 1.3f + s * 2.6f, p.Y), new Vector3(2.5f, 2.5f, 6.1f), colours[rng.Next(colours.Length)]);
                // One collider for the whole stack: two containers give a height of 5.2 centred at
                // 2.6.
                Solid(colliders, "Container", new Vector3(p.X, 1.3f * stack, p.Y), new Vector3(2.5f, 2.6f * stack, 6.1f));
            }
            float cz = z.Max.Y - 60;
            var yellow = Color.Hex("#E3A21A");
            foreach (var dx in new[] { -8f, 8f })
            foreach (var dz in new[] { -6f, 6f })
            {
                var leg = new Vector3(edge - 12 + dx, 11, cz + dz);
                Box(geo, mats.Metal, leg, new Vector3(1, 22, 1), yellow);
                Solid(colliders, "CraneLeg", leg, new Vector3(1, 22, 1));
            }
            // The beam runs from edge - 20, above the rear legs, to edge + 28, out past the quay.
            // Just the four legs have colliders.
            Box(geo, mats.Metal, new Vector3(edge + 4, 22.5f, cz), new Vector3(48, 2, 3), yellow);
            Box(geo, mats.Metal, new Vector3(edge - 12, 21, cz), new Vector3(18, 1.2f, 14), yellow);
            Box(geo, mats.Building, new Vector3(edge - 6, 20, cz), new Vector3(4, 3, 3.5f), Color.Hex("#ECECE6"));
            // Harbour office.
            var o = new Vector3(min.X + 9, 0, z.Max.Y - 16);
            StandingBox(geo, mats.Building, o + new Vector3(0, 3, 0), new Vector3(12, 6, 9), Color.Hex("#D0D8DE"));
            Solid(colliders, "HarbourOffice", o + new Vector3(0, 3, 0), new Vector3(12, 6, 9));
            taken.Add((new Vector2(min.X, z.Min.Y), z.Max));
        }

        private void Yard(ZoneDef z)
        {
            // Paving alone; the sheds come from Buildings, which lets industrial zones through its
            // zone check.
            var (min, max) = Inset(z);
            Flat(mats.Pavement, min, max, 0.04f, Color.Hex("#8F8C86"));
        }
    }
}
