/*
 * Holds an object's own state and answers component lookups, while Runtime keeps the registry,
 * runs callbacks and serves the scene-wide searches. Whether an object is active is computed from
 * its own flag and those of its ancestors, not stored. Lookups skip destroyed components, match by
 * type test, so a base class or interface works too, and return results in the order components
 * were added. Searches through children go depth first, with an object before its children.
 */
using System.Numerics;

namespace Pollentide.Engine;

/// <summary>A named object in a scene: a transform, a tag, a layer and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform is added by the constructor, so it is at index 0.
    /// </summary>
    internal readonly List<Component> components = new();
    /// <summary>
    /// The object's own switch only; activeInHierarchy also takes the ancestors into account.
    /// </summary>
    private bool selfActive = true;

    public string tag { get; set; } = "Untagged";
    public int layer
    {
        get;
        set
        {
            // Physics hears only of real changes, and only after the new value is stored.
            if (field == value) return;
            field = value;
            PhysicsWorld.LayerChanged(this);
        }
    }
    public Transform transform { get; }
    public Scene? scene { get; internal set; }
    /// <summary>
    /// EngineObject.DontDestroyOnLoad sets this on the root of a hierarchy, not on the object it
    /// was given.
    /// </summary>
    internal bool Persistent { get; set; }
    /// <summary>Creation order, used as the stable order of callbacks.</summary>
    internal long Id { get; }

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>
    /// The transform exists and is in the list before the object is registered, and the parent is
    /// attached last, once the runtime knows the object.
    /// </summary>
    public GameObject(string name, Transform? parent)
    {
        this.name = name;
        var rt = Runtime.Current;
        Id = rt.NextId();
        transform = new Transform(this);
        components.Add(transform);
        rt.Register(this);
        if (parent is not null) transform.SetParent(parent, false);
    }

    public bool activeSelf => selfActive;

    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // The pattern test checks the reference itself, unlike the overloaded != operator,
            // which would read a destroyed ancestor as null and end the walk early.
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.selfActive) return false;
            return true;
        }
    }

    /// <summary>Switches the object on or off. Enable and disable callbacks run for every component whose state changes.</summary>
    public void SetActive(bool value)
    {
        if (selfActive == value || IsDestroyed) return;
        // The hierarchy state is compared before and after, so flipping a child under an inactive
        // parent changes its flag but reports nothing: both values are false.
        bool before = activeInHierarchy;
        selfActive = value;
        bool after = activeInHierarchy;
        if (before != after) Runtime.Current.OnHierarchyActiveChanged(this, after);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    internal Component AddComponent(Component c)
    {
        // Attached before the runtime is told, so the component's gameObject and transform already
        // resolve when OnComponentAdded runs.
        c.Attach(this);
        components.Add(c);
        Runtime.Current.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When this returns false, component is null despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object is passed over unless includeInactive is set. Its children are still
        // visited but are inactive in the hierarchy too, so they yield nothing.
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // An inactive object ends the branch here, since nothing below it can be active. One list
        // is passed down the recursion, so only the outer call makes an array.
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with the object itself and ignores active state all the way to the root.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    internal IReadOnlyList<Component> Components => components;

    /// <summary>Finds an active object by name in the loaded scenes; a path "a/b" walks children.</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindByName(name, false);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllByTag(tag);

    /// <summary>Makes an object with the given components, for scene builders.</summary>
    public static GameObject Create(string name, Transform? parent = null, Vector3? localPosition = null)
    {
        var go = new GameObject(name, parent);
        if (localPosition is { } p) go.transform.localPosition = p;
        return go;
    }
}
