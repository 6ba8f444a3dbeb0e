/*
 * Drives a helicopter's rotors and engine sound from one number, the engine force of the
 * HelicopterController on the parent object. Both components find that controller in Awake and
 * read the force again on each step or frame, taking 0 when there is no controller. A rotor's
 * trigger callbacks record a strike in _hit and _hitForce, and FixedUpdate passes it to the
 * controller as spin and lost power.
 */
using Pollentide.Game.Packages;

namespace Pollentide.Game.Effects;

/// <summary>
/// A helicopter rotor, a direct child of the helicopter: spins its blades and fades the blur disc in with
/// the engine, and when the spinning blades strike something, shows sparks, pushes what was struck, spins
/// the helicopter and takes engine power away through the controller.
/// </summary>
public sealed class HeliPropeller : Component
{
    public enum Type { MainRotor = 0, TailRotor = 1 }

    public Type RotorType = Type.MainRotor;
    public GameObject? HeliBlades;
    public GameObject? HitParticles;
    public GameObject? BladesBlur;
    public float _hitForce;
    public float _heliEngineForceValue;
    public bool _hit;
    public GameObject? _heli;

    private HelicopterController? controller;
    private ParticleSystem? sparks;
    private Material? blur;

    protected override void Awake()
    {
        _heli = transform.parent?.gameObject;
        controller = _heli?.GetComponent<HelicopterController>();
        sparks = HitParticles?.GetComponent<ParticleSystem>();
        blur = BladesBlur?.GetComponent<MeshRenderer>()?.sharedMaterial;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        _heliEngineForceValue = controller?.GetEngineForceValue() ?? 0;
        // The spin outlasts the contact: a _hitForce of 10 drains at 6 a second, so it fades about
        // 1.7 seconds after the last strike.
        if (_hitForce > 0)
        {
            controller?.Spin(_hitForce);
            _hitForce -= 6 * dt;
        }
        // _hit stays set until a solid collider leaves the trigger, so power is taken on every
        // step of the contact, not once per strike.
        if (_hit) controller?.SlowDownEngine(0.6f);
        float angle = _heliEngineForceValue * 600 * dt;
        if (HeliBlades is not null)
            HeliBlades.transform.Rotate(RotorType == Type.MainRotor ? Vector3.UnitY : Vector3.UnitZ, angle, Space.Self);
        // The disc's alpha trails the force by 0.2, so it starts to show above 0.2 and reaches 0.8
        // at force 1.
        if (blur is not null) blur.color = new Color(1, 1, 1, _heliEngineForceValue - 0.2f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.isTrigger && _heliEngineForceValue > 0.3f && controller is not null) controller.bladesStriking = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.isTrigger) return;
        if (_heliEngineForceValue > 0.3f)
        {
            _hit = true;
            if (sparks is not null && !sparks.isPlaying) sparks.Play();
            var body = other.attachedRigidbody;
            // Scenery without a rigidbody gives the full 10, a body under 10 its own mass, and a
            // heavier one leaves _hitForce as it was.
            if (body is null) _hitForce = 10;
            else if (body.mass < 10) _hitForce = body.mass;
            if (body is not null)
            {
                body.AddForce(-transform.right * (_heliEngineForceValue * 100));
                body.AddForce(Vector3.UnitY * (_heliEngineForceValue * 100));
            }
        }
        if (_heliEngineForceValue < 0.5f) sparks?.Stop();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.isTrigger) return;
        if (controller is not null) controller.bladesStriking = false;
        _hit = false;
        sparks?.Stop();
    }

    protected override void OnCollisionStay(Collision collision)
    {
        // The trigger callbacks receive a collider and no contact point, so the sparks are placed
        // from the collision.
        if (HitParticles is not null) HitParticles.transform.position = collision.point;
    }
}

/// <summary>The helicopter's engine sound: silent at rest, louder and higher with the engine.</summary>
public sealed class HeliSounds : Component
{
    public float _heliEngineForceValue;
    public GameObject? _heli;

    private HelicopterController? controller;
    private AudioSource? source;

    protected override void Awake()
    {
        _heli = transform.parent?.gameObject;
        controller = _heli?.GetComponent<HelicopterController>();
        source = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        _heliEngineForceValue = controller?.GetEngineForceValue() ?? 0;
        if (source is null) return;
        source.volume = _heliEngineForceValue;
        // The 0.1 keeps the pitch above zero at rest, where the volume is 0.
        source.pitch = _heliEngineForceValue + 0.1f;
    }
}
