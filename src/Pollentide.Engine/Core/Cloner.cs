/*
 * Builds a copy in two passes that share one map from each template object to its counterpart.
 * CopyTree first creates the objects, transforms and components and fills the map; CopyFields then
 * copies field values, and Remap uses the map to redirect references. The second pass has to wait
 * for the whole tree, because a field may point at an object created later in the walk. The world
 * pose is settled last, inside the same Batch call.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Pollentide.Engine;

/// <summary>
/// Copies a template object tree: every object, component and field value. References into the template's
/// own tree point into the copy; references elsewhere (materials, meshes, scene objects) are shared. Event
/// bindings are not copied: code wires a copy's controls itself.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Copyable fields per component type, shared by all runtimes; reach it through Fields, which
    /// holds the lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var rt = Runtime.Current;
        // Keys compare by reference because EngineObject.Equals treats any two destroyed objects
        // as equal.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject? root = null;
        rt.Batch(() =>
        {
            root = CopyTree(template, parent, map);
            // Transforms are left out: CopyTree has already set their local pose and parent, and
            // their fields describe the template's hierarchy.
            foreach (var (from, to) in map)
                if (from is Component fc && to is Component tc && from is not Transform) CopyFields(fc, tc, map);
            if (pose is { } p) { root.transform.position = p.Position; root.transform.rotation = p.Rotation; }
            else if (parent is null)
            {
                // Without a parent the copy keeps the template's world position and rotation, even
                // if the template sits under a moved parent. With a parent and no pose, the local
                // values from CopyTree stand.
                root.transform.position = template.transform.position;
                root.transform.rotation = template.transform.rotation;
            }
        });
        return root!;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(src.name, parent);
        go.tag = src.tag;
        go.layer = src.layer;
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a public parameterless constructor on the component type. Field values are
            // still the constructor's own at this point; CopyFields replaces them later.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            go.AddComponent(copy);
            copy.enabled = c.enabled;
            map[c] = copy;
        }
        foreach (var child in src.transform.children) CopyTree(child.gameObject, go.transform, map);
        // Switched off only after its components and children exist, so the copy ends with the
        // template's own active flag.
        if (!src.activeSelf) go.SetActive(false);
        return go;
    }

    private static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Stops below Component, so engine state such as the owner, the enabled flag and the
            // Awake and Start marks stays the copy's own. Each level is read with DeclaredOnly
            // because reflection on a derived type does not return the private fields of its
            // bases.
            for (var x = t; x is not null && x != typeof(Component) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = fi.FieldType;
                    if (ft == typeof(UiEvent) || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(UiEvent<>))) continue;
                    if (fi.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && fi.Name.Contains("k__BackingField") && ft.IsSubclassOf(typeof(Delegate))) continue;
                    list.Add(fi);
                }
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in Fields(from.GetType()))
            f.SetValue(to, Remap(f.GetValue(from), map));
    }

    private static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            // An object outside the copied tree has no map entry, so the reference itself is kept.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
            case Array arr when arr.GetType().GetElementType() is { } et && !et.IsPrimitive:
            {
                // The clone is shallow. Reference elements are then remapped one by one, so in an
                // array holding a child of the template and an outside material, the first becomes
                // the copied child and the second stays shared. Struct elements are taken as they
                // are.
                var copy = (Array)arr.Clone();
                if (!et.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case Array arr: return arr.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            // Value types arrive boxed and are copied into the field; other reference types, such
            // as a dictionary, end up shared by template and copy.
            default: return v;
        }
    }
}
