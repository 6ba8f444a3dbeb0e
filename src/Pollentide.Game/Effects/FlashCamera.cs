namespace Pollentide.Game.Effects;

/// <summary>A white flash over the screen that fades out in one second (a hard crash).</summary>
public sealed class FlashCamera : Component
{
    public CanvasGroup? myCG;
    public bool flash;

    public void MineHit()
    {
        flash = true;
        if (myCG is not null) myCG.alpha = 1;
    }

    protected override void Update()
    {
        if (!flash || myCG is null) return;
        myCG.alpha -= Time.deltaTime;
        if (myCG.alpha <= 0)
        {
            myCG.alpha = 0;
            flash = false;
        }
    }
}

/// <summary>
/// On a car: a collision whose speed along the contact normal passes <see cref="hardCrashSpeed"/> flashes
/// the screen. Grazing a wall, an ordinary knock or landing softly does not. The flash is a veil rather than a
/// white-out, stronger the harder the hit, so the sparks and the street stay visible through it.
/// </summary>
public sealed class CrashFlashHook : Component
{
    public FlashCamera? flash;
    /// <summary>The flash's white overlay, whose own alpha sets how strong a full flash is.</summary>
    public Image? overlay;
    /// <summary>Closing speed along the contact normal, m/s: about 45 km/h into a wall head-on.</summary>
    public float hardCrashSpeed = 12.5f;
    /// <summary>The closing speed at which the flash reaches <see cref="strongest"/>.</summary>
    public float fullCrashSpeed = 25;
    public float faintest = 0.3f;
    public float strongest = 0.6f;
    /// <summary>A body lighter than this share of the car's mass is a prop, not a crash.</summary>
    public const float LightShare = 0.25f;

    private Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (flash is null) return;
        if (collision.collider is not null && collision.collider.isTrigger) return;
        // Knocking over a cone or a crate is no crash: only the street, buildings and other cars count.
        var other = collision.rigidbody;
        if (other is not null && body is not null && other.mass < body.mass * LightShare) return;
        float closing = MathF.Abs(Vector3.Dot(collision.relativeVelocity, collision.normal));
        if (closing < hardCrashSpeed) return;
        if (overlay is not null)
        {
            float t = MathEx.InverseLerp(hardCrashSpeed, fullCrashSpeed, closing);
            // A weaker hit never dims a flash that is still bright from a stronger one.
            float a = MathEx.Lerp(faintest, strongest, t);
            float showing = flash.flash && flash.myCG is not null ? flash.myCG.alpha * overlay.color.a : 0;
            overlay.color = overlay.color.WithAlpha(MathF.Max(a, showing));
        }
        flash.MineHit();
    }
}
