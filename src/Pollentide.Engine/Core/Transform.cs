/*
 * Holds an object's local pose and its links to parent and children, and derives the world pose on
 * demand. Setters write the local fields and call MarkDirty, which flags the whole subtree; the
 * next world read goes through EnsureWorld, which computes from the parent's world pose and caches
 * the result. World-space setters first convert into the parent's space, so only local values are
 * stored as the source. SetParent relinks the hierarchy, keeps the scene's root list in step and
 * can hold the world pose steady.
 */
using System.Numerics;

namespace Pollentide.Engine;

/// <summary>
/// Position, rotation and scale relative to a parent. World is left-handed: Y up, +Z forward, +X right;
/// Euler angles are degrees applied Z, then X, then Y. Rotations compose as parent * local.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentT;
    internal readonly List<Transform> childList = new();

    /// <summary>
    /// While true, the two cached fields below are stale; it starts true because nothing has been
    /// computed yet.
    /// </summary>
    private bool worldDirty = true;
    private Matrix4x4 worldMatrix;
    private Quaternion worldRot;
    /// <summary>Bumped on every change of this transform or an ancestor; renderers use it to skip work.</summary>
    public int Version { get; private set; }

    internal Transform(GameObject go) => Attach(go);

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    /// <summary>The direct children in sibling order; a foreach over it allocates nothing.</summary>
    public ChildList children => new(childList);

    /// <summary>Lets <c>foreach (Transform child in transform)</c> walk the direct children.</summary>
    public List<Transform>.Enumerator GetEnumerator() => childList.GetEnumerator();
    public int childCount => childList.Count;
    public Transform GetChild(int index) => childList[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT is not null) t = t.parentT;
            return t;
        }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new ArgumentException("a transform cannot be its own parent");
        // Walks up from the new parent before anything is changed, so a refused call leaves the
        // hierarchy intact. A cycle would make the loops that follow parentT endless.
        for (var p = newParent; p is not null; p = p.parentT)
            if (p == this) throw new ArgumentException("cycle in the transform hierarchy");
        bool wasActive = gameObject.activeInHierarchy;
        // The world pose is read before relinking because these getters resolve through the
        // current parentT.
        var pos = position;
        var rot = rotation;
        var lossy = lossyScale;
        var oldParent = parentT;
        oldParent?.childList.Remove(this);
        parentT = newParent;
        // Adding at the end means that setting the same parent again moves this transform to the
        // last place among its siblings.
        newParent?.childList.Add(this);
        var go = gameObject;
        if (newParent is not null)
        {
            // A child is no root of its scene, and lives in its parent's scene.
            if (go.scene != newParent.gameObject.scene) Runtime.Current.MoveToScene(go, newParent.gameObject.scene);
            else go.scene?.roots.Remove(go);
        }
        else if (oldParent is not null && go.scene is { } sc && !sc.roots.Contains(go))
        {
            // A detached child becomes a root of the scene it is already in; the Contains test
            // keeps it from being listed twice.
            sc.roots.Add(go);
        }
        if (worldPositionStays)
        {
            if (newParent is null) { localPos = pos; localRot = rot; localScl = lossy; }
            else
            {
                // Solves for the local pose that gives the old world pose under the new parent.
                // With an unrotated parent at x = 10 and scale 2, a child at world x = 14 and
                // world scale 6 gets local x = (14 - 10) / 2 = 2 and local scale 6 / 2 = 3.
                localPos = newParent.InverseTransformPoint(pos);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * rot);
                var ps = newParent.lossyScale;
                localScl = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
            }
        }
        // Needed even when the local values stay as they were, since a new parent changes the
        // world pose; the fields above were also written without their setters.
        MarkDirty();
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) Runtime.Current.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    /// <summary>
    /// A parent scale of almost zero cannot be divided out, so the world scale is kept as the local
    /// one instead of becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => parentT?.childList.IndexOf(this) ?? Runtime.Current.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        // Root objects are left where they are; only children can be reordered here.
        if (parentT is null) return;
        parentT.childList.Remove(this);
        // The index counts places after the removal. Moving A to 2 in A, B, C leaves B, C and
        // inserts at 2, giving B, C, A; int.MaxValue clamps to the end in the same way.
        parentT.childList.Insert(Math.Clamp(index, 0, parentT.childList.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by a "a/b" path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with the name is taken at each level and the search does not go back
            // to try a later namesake.
            foreach (var c in t.childList)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant at any depth by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in childList)
        {
            if (c.gameObject.name == childName) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct second child.
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parentT)
            if (t == other) return true;
        return false;
    }

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        // Normalized so that rounding in repeated products cannot build up and distort the matrix
        // made from it.
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        // Angles are worked out from the quaternion, not stored, so they need not read back as the
        // triple that was set.
        get => MathEx.ToEuler(localRot);
        set => localRotation = MathEx.Euler(value);
    }

    public Vector3 position
    {
        get { EnsureWorld(); return worldMatrix.Translation; }
        set
        {
            localPos = parentT is null ? value : parentT.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRot; }
        set
        {
            // World is parent * local, so local is inverse(parent) * world: for turns about Y, a
            // parent at 90 degrees and a wanted 120 leave 30.
            localRot = Quaternion.Normalize(parentT is null ? value : Quaternion.Inverse(parentT.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => MathEx.ToEuler(rotation);
        set => rotation = MathEx.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            // Multiplies axis by axis and ignores rotation, so it is only approximate under a
            // rotated parent with uneven scale.
            for (var p = parentT; p is not null; p = p.parentT) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Row-vector matrix from local to world space (System.Numerics convention: v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { EnsureWorld(); return worldMatrix; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Inverted anew on each call, unlike the cached forward matrix; keep the result when
            // converting many points.
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors scale and
    /// rotation. For an unrotated transform at x = 10 with scale 2, (1, 0, 0) becomes x = 12, 1 and
    /// 2 respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // Only the direction is turned, so the distance stays in world units whatever the scale.
        if (space == Space.Self) delta = TransformDirection(delta);
        position += delta;
    }

    /// <summary>Rotates by Euler angles (degrees), about the local axes by default.</summary>
    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = MathEx.Euler(euler);
        // On the right, q turns about the transform's own axes; on the left, as in the other
        // branch, about the world's.
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    /// <summary>Rotates by <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathEx.Deg2Rad);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    /// <summary>Rotates about a world point and world axis, moving the position too.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathEx.Deg2Rad);
        // Turns the offset from the point: position x = 5 about x = 2 by 180 degrees around Y has
        // offset 3, which becomes -3, so it lands at x = -1.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathEx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    private void MarkDirty()
    {
        // Children are visited even when this one is already dirty, because their Version must
        // rise on each change.
        if (worldDirty) { Version++; foreach (var c in childList) c.MarkDirty(); return; }
        worldDirty = true;
        Version++;
        foreach (var c in childList) c.MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        // With row vectors the leftmost matrix acts first: scale, then rotate, then translate.
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentT is null)
        {
            worldMatrix = local;
            worldRot = localRot;
        }
        else
        {
            // Reading the parent's matrix brings its ancestors up to date first, so a clean
            // transform has clean ancestors.
            worldMatrix = local * parentT.localToWorldMatrix;
            // Kept apart from the matrix, whose axes may carry scale and skew.
            worldRot = Quaternion.Normalize(parentT.rotation * localRot);
        }
        worldDirty = false;
    }
}

public enum Space { World, Self }

/// <summary>A read-only view of a transform's children whose enumerator is a struct (no allocation per frame).</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    /// <summary>
    /// The transform's own list, not a copy, so later changes show through; adding or removing a
    /// child during a foreach makes the enumerator throw.
    /// </summary>
    private readonly List<Transform> list;
    internal ChildList(List<Transform> list) => this.list = list;
    public int Count => list.Count;
    public Transform this[int index] => list[index];
    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
    /// <summary>
    /// Going through the interface boxes the struct enumerator, so this route does allocate.
    /// </summary>
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
