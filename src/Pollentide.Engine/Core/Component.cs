using System.Collections;

namespace Pollentide.Engine;

/// <summary>
/// Behaviour attached to a game object. The engine calls, in this order over an object's life:
/// <see cref="Awake"/> once when the object is first active (for scene objects, after the scene builder has
/// wired every field), <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/>
/// once before its first frame, then every frame <see cref="Update"/> and <see cref="LateUpdate"/>, every
/// physics step <see cref="FixedUpdate"/> and the trigger callbacks, <see cref="OnDisable"/> when switched
/// off and <see cref="OnDestroy"/> at the end of the frame that destroys it.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;
    private bool enabledSelf = true;

    internal bool Awoken, Started, EnabledCalled;
    /// <summary>Which of the frame's callbacks this type overrides (<see cref="Callbacks"/>); the frame skips the rest.</summary>
    internal int OverrideMask = -1;

    internal static class Callbacks
    {
        public const int Start = 1, FixedUpdate = 2, Update = 4, LateUpdate = 8;
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> ByType = new();

        public static int Of(Type t) => ByType.GetOrAdd(t, static t =>
            (Overrides(t, nameof(Component.Start)) ? Start : 0) | (Overrides(t, nameof(Component.FixedUpdate)) ? FixedUpdate : 0)
            | (Overrides(t, nameof(Component.Update)) ? Update : 0) | (Overrides(t, nameof(Component.LateUpdate)) ? LateUpdate : 0));

        private static bool Overrides(Type t, string name)
        {
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            return t.GetMethod(name, flags, null, Type.EmptyTypes, null)?.DeclaringType != typeof(Component);
        }
    }

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached");
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go) => owner = go;

    /// <summary>A component shares its object's name.</summary>
    public override string name
    {
        get => owner?.name ?? "";
        set { if (owner is not null) owner.name = value; }
    }

    /// <summary>Whether the behaviour runs; switching it calls <see cref="OnEnable"/> / <see cref="OnDisable"/>.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            Runtime.Current.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && owner is not null && owner.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Starts a routine owned by this component. Its first part runs before this call returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => Runtime.Current.Routines.Stop(routine);

    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Calls the parameterless operation <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Add(this, methodName, delay, -1);

    /// <summary>Calls the operation after <paramref name="delay"/> seconds and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), "a repeating call needs a positive rate");
        Runtime.Current.Invokes.Add(this, methodName, delay, rate);
    }

    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsPending(this, methodName);
    public bool IsInvoking() => Runtime.Current.Invokes.IsPending(this, null);
}
