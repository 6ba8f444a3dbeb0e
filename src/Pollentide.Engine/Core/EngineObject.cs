namespace Pollentide.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null and converts to
/// false, so class-wide "current instance" references simply read as absent once their scene is gone.
/// </summary>
public abstract class EngineObject
{
    public virtual string name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aa = IsAlive(a), ba = IsAlive(b);
        if (!aa || !ba) return aa == ba;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a game object or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        Runtime.Current.QueueDestroy(o!);
    }

    /// <summary>Destroys after a delay in scaled time.</summary>
    public static void Destroy(EngineObject? o, float delay)
    {
        if (!IsAlive(o)) return;
        if (delay <= 0) { Destroy(o); return; }
        Runtime.Current.Routines.Start(null, DestroyLater(o!, delay));
    }

    private static System.Collections.IEnumerator DestroyLater(EngineObject o, float delay)
    {
        yield return new WaitForSeconds(delay);
        Destroy(o);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.Persistent = true;
    }

    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.FindObjectOfType<T>(false);
    public static T? FindObjectOfType<T>(bool includeInactive) where T : class => Runtime.Current.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Copies a template object with its children, components and field values.</summary>
    public static GameObject Instantiate(GameObject template) => Cloner.Clone(template, null, null);
    public static GameObject Instantiate(GameObject template, Transform? parent) => Cloner.Clone(template, parent, null);
    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => Cloner.Clone(template, null, (position, rotation));

    public static T Instantiate<T>(T template) where T : Component
    {
        var copy = Cloner.Clone(template.gameObject, null, null);
        return (T)copy.GetComponent(template.GetType())!;
    }
}
