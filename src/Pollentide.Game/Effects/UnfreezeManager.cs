namespace Pollentide.Game.Effects;

/// <summary>A loose physics prop (cone, barrel, crate) that its group can hide and show.</summary>
public sealed class PhysicsProp : Component
{
    /// <summary>Played through the run's sound-effect player when a car knocks the prop.</summary>
    public AudioClip[] knockClips = Array.Empty<AudioClip>();
    public float knockSpeed = 3;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (knockClips.Length == 0 || collision.rigidbody is null) return;
        if (collision.relativeVelocity.Length() < knockSpeed) return;
        if (Audio_Manager.instance) Audio_Manager.instance!.RandomizeSfx(knockClips);
    }

    /// <summary>Switches the prop's look off; its body and collider stay as they are.</summary>
    public void Hide() => SetShown(false);

    public void Show() => SetShown(true);

    private void SetShown(bool on)
    {
        var r = GetComponent<MeshRenderer>();
        if (r is not null) r.enabled = on;
        foreach (var child in transform)
        {
            var cr = child.GetComponent<MeshRenderer>();
            if (cr is not null) cr.enabled = on;
        }
    }
}

/// <summary>A group of physics props under one object, hidden and shown together.</summary>
public sealed class UnfreezeManager : Component
{
    public static UnfreezeManager? Instance { get => RunScoped.Get<UnfreezeManager>(); set => RunScoped.Set(value); }

    public PhysicsProp[] UnfreezeRigidbodies = Array.Empty<PhysicsProp>();

    protected override void Awake() => Instance = this;

    public void PopulateList() => UnfreezeRigidbodies = GetComponentsInChildren<PhysicsProp>();

    public void HideAllPhysicalObjects()
    {
        foreach (var p in UnfreezeRigidbodies) if (p) p.Hide();
    }

    public void ShowAllPhysicalObjects()
    {
        foreach (var p in UnfreezeRigidbodies) if (p) p.Show();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
