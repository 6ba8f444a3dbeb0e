using System.Globalization;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Missions;

/// <summary>
/// The helicopter of the chase as a path follower: starting it spins the rotor up and the helicopter flies
/// its route once airborne; reset puts it back on its pad with the engine off.
/// </summary>
public sealed class HeliPath : Component
{
    public HelicopterController? heli;
    public WaypointPathFollower? follower;
    /// <summary>Waits in the air, held still with its rotor turning, until it is sent off.</summary>
    public bool hover;

    protected override void Awake()
    {
        heli ??= GetComponent<HelicopterController>();
        follower ??= GetComponent<WaypointPathFollower>();
        Hold();
    }

    private void Hold()
    {
        if (heli is null) return;
        heli.StopEngine();
        heli.EngineForce = hover ? heli.MaxEngineForce : 0;
        var body = heli.body;
        if (body is not null) body.isKinematic = hover;
    }

    protected override void FixedUpdate()
    {
        // Held in the air the rotor keeps turning.
        if (heli is not null && heli.body is not null && heli.body.isKinematic && hover) heli.EngineForce = heli.MaxEngineForce;
    }

    public void StartMoving()
    {
        if (heli is null) return;
        if (heli.body is not null) heli.body.isKinematic = false;
        heli.StartEngine();
        heli.EngineForce = heli.MaxEngineForce;
    }

    public void ResetToStart()
    {
        if (heli is not null && heli.body is not null) heli.body.isKinematic = false;
        follower?.ResetToStart();
        Hold();
    }
}

/// <summary>Calls an operation when its object is switched off by itself (not when a parent is hidden).</summary>
public sealed class OnHiddenEvent : Component
{
    public Action? action;

    protected override void OnDisable()
    {
        if (!gameObject.activeSelf) action?.Invoke();
    }
}

/// <summary>Calls an operation each time its object comes into view.</summary>
public sealed class OnShownEvent : Component
{
    public Action? action;

    protected override void OnEnable() => action?.Invoke();
}

/// <summary>Counts the drums of the drum mission that have fallen off the vehicle and shows the count.</summary>
public sealed class DrumWatch : Component
{
    /// <summary>A drum this far from the vehicle, or this far below its bed, has fallen off.</summary>
    public float fallDistance = 4.5f;
    private int shown = -1;

    protected override void OnEnable() => shown = -1;

    protected override void Update()
    {
        var mm = Mission_Manager.instance;
        var panels = Mission_Panel_system.instance;
        if (!mm || !panels) return;
        var car = mm!.VeH_manager ? mm.VeH_manager!.CurrentPlayer : null;
        if (car is null) return;
        int fallen = 0;
        var cp = car.position;
        foreach (var d in mm.Mission6_drums)
        {
            if (d is null || !d.activeInHierarchy) continue;
            var p = d.transform.position;
            if (Vector3.Distance(p, cp) > fallDistance || p.Y < cp.Y - 0.2f) fallen++;
        }
        if (fallen == shown) return;
        shown = fallen;
        panels!.SetDrumsFallen(fallen);
    }
}

/// <summary>The spook meter of the tail: full when the player is as close as the suspect allows.</summary>
public sealed class SpookMeter : Component
{
    public Image? fill;
    public Text? label;
    private int shown = -1;

    protected override void Update()
    {
        var mm = Mission_Manager.instance;
        if (!mm || fill is null) return;
        // 150 m and beyond: calm; 40 m: spooked.
        float t = MathEx.Clamp01((150 - mm!.distance_Cal) / 110f);
        fill.fillAmount = t;
        fill.color = new Color(0.3f + 0.7f * t, 0.8f - 0.6f * t, 0.3f, 1);
        int pct = (int)(t * 100);
        if (label is null || pct == shown) return;
        shown = pct;
        var line = new TextChars(stackalloc char[8]);
        line.Add(pct);
        line.Add("%");
        label.SetText(line.Chars);
    }
}

/// <summary>Shows the arrest bar of the taxi hunt as a filled image.</summary>
public sealed class SliderFill : Component
{
    public Slider? slider;
    public Image? fill;

    protected override void LateUpdate()
    {
        if (slider is null || fill is null) return;
        fill.fillAmount = slider.normalizedValue;
    }
}

/// <summary>A key of the keyboard that runs a control's operation (the HUD names the key).</summary>
public sealed class KeyShortcut : Component
{
    public KeyCode key;
    public Action? action;

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) action?.Invoke();
    }
}
