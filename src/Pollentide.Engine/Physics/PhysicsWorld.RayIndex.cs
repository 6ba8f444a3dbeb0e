using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pollentide.Engine;

/// <summary>
/// Shapes kept per layer for short ray casts whose mask selects few of them: traffic looks ahead for the
/// player and loose props fifty times a step, and a walk of the whole town's tree for each of those rays
/// was a fifth of a headless run. Shapes of static colliders sit in a grid of cells; shapes of bodies (and
/// of static colliders once they have moved) in a plain list per layer. The answer is the tree's: the
/// nearest shape the ray meets before its end, found with the same exact test.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private readonly RayIndex shortRays = new();

    /// <summary>Longest ray answered from the index; longer ones cross too many cells to beat the tree.</summary>
    private const float IndexedRayLength = 64;

    /// <summary>Most shapes of moving bodies in the mask's layers for which the index still beats the tree.</summary>
    private const int IndexedMovingShapes = 128;

    /// <summary>A collider's object changed its layer: its shapes move to that layer's lists.</summary>
    internal static void LayerChanged(GameObject go)
    {
        if (!Runtime.HasCurrent || Runtime.Current.Physics is not PhysicsWorld w) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider { InWorld: true } c) continue;
            if (c.StaticBody is { } sb)
            {
                foreach (var s in sb.Shapes) { w.shortRays.Remove(s); w.shortRays.Add(s, go.layer, gridded: true); }
            }
            else if (c.Owner?.J is { } b)
            {
                foreach (var s in b.Shapes)
                    if (w.shapeOwner.TryGetValue(s, out var owner) && owner == c) { w.shortRays.Remove(s); w.shortRays.Add(s, go.layer, gridded: false); }
            }
        }
    }

    private bool IndexedRaycast(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, out RigidBodyShape? shape, out Vector3 normal, out float distance)
        => shortRays.Cast(origin, dir, maxDistance, layerMask, out shape, out normal, out distance);

    private bool CanIndex(float maxDistance, int layerMask) => maxDistance <= IndexedRayLength && shortRays.MovingIn(layerMask) <= IndexedMovingShapes;

    private sealed class RayIndex
    {
        private const float Cell = 16;
        /// <summary>A static shape wider than this many cells on a side is kept in the list instead.</summary>
        private const int MaxCellsAcross = 8;
        /// <summary>Boxes are grown by this before the exact test, so rounding never drops a grazing hit.</summary>
        private const float Margin = 0.01f;

        private struct Entry
        {
            public int Layer;
            public bool Gridded;
            public int X0, Z0, X1, Z1;
        }

        /// <summary>A shape with its box grown by the margin, kept beside it so a ray tests boxes without touching the shapes.</summary>
        private struct Item
        {
            public RigidBodyShape Shape;
            public Vector3 Min, Max;
            public int Layer;
        }

        private readonly Dictionary<RigidBodyShape, Entry> entries = new(ReferenceEqualityComparer.Instance);
        private readonly List<RigidBodyShape>[] loose = new List<RigidBodyShape>[32];
        // The loose shapes' boxes as the last step left them: bodies move only inside a step (a velocity set
        // between steps only widens a swept body's box round the same place).
        private readonly Item[][] looseBoxes = new Item[32][];
        private readonly bool[] looseStale = new bool[32];
        private readonly Dictionary<long, List<Item>>?[] cells = new Dictionary<long, List<Item>>?[32];

        public RayIndex()
        {
            for (int i = 0; i < 32; i++) { loose[i] = new List<RigidBodyShape>(); looseBoxes[i] = new Item[8]; looseStale[i] = true; }
        }

        /// <summary>A step moved the bodies: their boxes are read again at the next ray.</summary>
        public void Stepped()
        {
            Array.Fill(looseStale, true);
            bodiesStale = true;
        }

        public int MovingIn(int mask)
        {
            int n = 0;
            for (uint m = (uint)mask; m != 0; m &= m - 1) n += loose[System.Numerics.BitOperations.TrailingZeroCount(m)].Count;
            return n;
        }

        private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

        private static int CellOf(float v) => (int)MathF.Floor(v / Cell);

        private static Item ItemOf(RigidBodyShape s)
        {
            var box = s.WorldBoundingBox;
            return new Item { Shape = s, Min = (Vector3)box.Min - new Vector3(Margin), Max = (Vector3)box.Max + new Vector3(Margin) };
        }

        /// <summary>Adds a shape on <paramref name="layer"/>; a static one (its box known now) goes into the grid.</summary>
        public void Add(RigidBodyShape s, int layer, bool gridded)
        {
            var e = new Entry { Layer = layer & 31 };
            if (gridded)
            {
                var box = s.WorldBoundingBox;
                e.X0 = CellOf(box.Min.X); e.X1 = CellOf(box.Max.X);
                e.Z0 = CellOf(box.Min.Z); e.Z1 = CellOf(box.Max.Z);
                e.Gridded = e.X1 - e.X0 < MaxCellsAcross && e.Z1 - e.Z0 < MaxCellsAcross && float.IsFinite(box.Min.X) && float.IsFinite(box.Max.Z);
            }
            if (!entries.TryAdd(s, e)) return;
            if (!e.Gridded)
            {
                loose[e.Layer].Add(s);
                looseStale[e.Layer] = true;
                bodiesStale = bodiesChanged = true;
                return;
            }
            var grid = cells[e.Layer] ??= new Dictionary<long, List<Item>>();
            var item = ItemOf(s);
            for (int x = e.X0; x <= e.X1; x++)
            for (int z = e.Z0; z <= e.Z1; z++)
            {
                long k = Key(x, z);
                if (!grid.TryGetValue(k, out var list)) grid[k] = list = new List<Item>(4);
                list.Add(item);
            }
        }

        public void Remove(RigidBodyShape s)
        {
            if (!entries.Remove(s, out var e)) return;
            if (!e.Gridded)
            {
                loose[e.Layer].Remove(s);
                looseStale[e.Layer] = true;
                bodiesStale = bodiesChanged = true;
                return;
            }
            var grid = cells[e.Layer]!;
            for (int x = e.X0; x <= e.X1; x++)
            for (int z = e.Z0; z <= e.Z1; z++)
            {
                if (!grid.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                    if (ReferenceEquals(list[i].Shape, s)) { list.RemoveAt(i); break; }
            }
        }

        /// <summary>A static shape whose body was moved: from now on it is checked with the moving ones.</summary>
        public void Unpin(RigidBodyShape s)
        {
            if (!entries.TryGetValue(s, out var e) || !e.Gridded) return;
            Remove(s);
            Add(s, e.Layer, gridded: false);
        }

        private Item[] LooseBoxes(int layer)
        {
            var boxes = looseBoxes[layer];
            if (!looseStale[layer]) return boxes;
            var list = loose[layer];
            if (boxes.Length < list.Count) looseBoxes[layer] = boxes = new Item[Math.Max(list.Count, boxes.Length * 2)];
            for (int i = 0; i < list.Count; i++) boxes[i] = ItemOf(list[i]);
            looseStale[layer] = false;
            return boxes;
        }

        // Every shape of a body that is not static, on any layer, sorted by the low end of its box along X,
        // as the last step left them: triggers that stay put look here for anything near them. The order is
        // kept from step to step, so sorting again is a pass over a list that is nearly in order.
        private Item[] bodyBoxes = new Item[64];
        private int bodyCount;
        private float bodyWidest;
        private bool bodiesStale = true, bodiesChanged = true;

        private void SortBodies()
        {
            if (bodiesChanged)
            {
                bodyCount = 0;
                for (int layer = 0; layer < 32; layer++)
                {
                    var list = loose[layer];
                    for (int i = 0; i < list.Count; i++)
                    {
                        var s = list[i];
                        if (s.RigidBody is not { } b || b.MotionType == Jitter2.Dynamics.MotionType.Static) continue;
                        if (bodyCount == bodyBoxes.Length) Array.Resize(ref bodyBoxes, bodyCount * 2);
                        bodyBoxes[bodyCount++] = new Item { Shape = s, Layer = layer };
                    }
                }
                bodiesChanged = false;
            }
            bodyWidest = 0;
            for (int i = 0; i < bodyCount; i++)
            {
                ref var item = ref bodyBoxes[i];
                int layer = item.Layer;
                item = ItemOf(item.Shape);
                item.Layer = layer;
                bodyWidest = MathF.Max(bodyWidest, item.Max.X - item.Min.X);
            }
            for (int i = 1; i < bodyCount; i++)
            {
                var item = bodyBoxes[i];
                int j = i - 1;
                while (j >= 0 && bodyBoxes[j].Min.X > item.Min.X) { bodyBoxes[j + 1] = bodyBoxes[j]; j--; }
                bodyBoxes[j + 1] = item;
            }
            bodiesStale = false;
        }

        /// <summary>Whether the box of any shape of a body that is not static (on the mask's layers) meets <paramref name="box"/>, as the last step left them.</summary>
        public bool AnyMovingMeets(in Jitter2.LinearMath.JBoundingBox box, int mask)
        {
            if (bodiesStale) SortBodies();
            Vector3 min = box.Min, max = box.Max;
            // The first box that can reach min.X: none starting further left than the widest box is long.
            int lo = 0, hi = bodyCount;
            float from = min.X - bodyWidest;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (bodyBoxes[mid].Min.X < from) lo = mid + 1; else hi = mid;
            }
            for (int i = lo; i < bodyCount && bodyBoxes[i].Min.X <= max.X; i++)
            {
                ref readonly var b = ref bodyBoxes[i];
                if ((mask & (1 << b.Layer)) == 0) continue;
                if (b.Max.X >= min.X && b.Min.Y <= max.Y && b.Max.Y >= min.Y && b.Min.Z <= max.Z && b.Max.Z >= min.Z) return true;
            }
            return false;
        }

        public bool Cast(Vector3 origin, Vector3 dir, float maxDistance, int mask, out RigidBodyShape? hit, out Vector3 normal, out float distance)
        {
            var ray = new Ray(origin, dir, maxDistance);
            var end = origin + dir * maxDistance;
            int x0 = CellOf(MathF.Min(origin.X, end.X) - Margin), x1 = CellOf(MathF.Max(origin.X, end.X) + Margin);
            int z0 = CellOf(MathF.Min(origin.Z, end.Z) - Margin), z1 = CellOf(MathF.Max(origin.Z, end.Z) + Margin);
            for (uint m = (uint)mask; m != 0; m &= m - 1)
            {
                int layer = System.Numerics.BitOperations.TrailingZeroCount(m);
                int n = loose[layer].Count;
                if (n > 0)
                {
                    var boxes = LooseBoxes(layer);
                    for (int i = 0; i < n; i++) ray.Test(in boxes[i]);
                }
                var grid = cells[layer];
                if (grid is null || grid.Count == 0) continue;
                for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!grid.TryGetValue(Key(x, z), out var inCell)) continue;
                    var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(inCell);
                    for (int i = 0; i < span.Length; i++) ray.Test(in span[i]);
                }
            }
            hit = ray.Hit;
            normal = ray.Normal;
            distance = ray.Distance;
            return hit is not null;
        }

        private struct Ray
        {
            private readonly Vector3 origin, dir, inv;
            public RigidBodyShape? Hit;
            public Vector3 Normal;
            public float Distance;

            public Ray(Vector3 origin, Vector3 dir, float reach)
            {
                this.origin = origin;
                this.dir = dir;
                inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
                Hit = null;
                Normal = default;
                Distance = reach;
            }

            // Along an axis the ray does not move on, a huge finite factor rather than infinity: a start right on
            // the box's face then gives 0, not 0 times infinity.
            private static float Inverse(float d) => MathF.Abs(d) < 1e-20f ? MathF.CopySign(1e30f, d) : 1 / d;

            public void Test(in Item item)
            {
                if (!Enters(item.Min, item.Max)) return;
                var s = item.Shape;
                if (s.RigidBody is null) return;
                Jitter2.LinearMath.JVector o = origin, d = dir;
                // Strictly nearer, as the tree keeps the first of equal hits.
                if (s.RayCast(in o, in d, out var n, out float lambda) && lambda < Distance)
                {
                    Hit = s;
                    Normal = n;
                    Distance = lambda;
                }
            }

            /// <summary>The ray meets the (grown) box before the nearest hit so far.</summary>
            private readonly bool Enters(Vector3 min, Vector3 max)
            {
                var lo = (min - origin) * inv;
                var hi = (max - origin) * inv;
                var near = Vector3.Min(lo, hi);
                var far = Vector3.Max(lo, hi);
                float enter = MathF.Max(0, MathF.Max(near.X, MathF.Max(near.Y, near.Z)));
                float exit = MathF.Min(Distance, MathF.Min(far.X, MathF.Min(far.Y, far.Z)));
                return enter <= exit;
            }
        }
    }
}
