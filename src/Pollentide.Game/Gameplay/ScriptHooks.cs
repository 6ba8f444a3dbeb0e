/*
 * Lets a script put the player's car at a named object or have it driven there. Awake sets two
 * handlers on the runtime's AutomationHooks, and OnDestroy takes them off. Both handlers get the
 * car from GameManager and the target from FirstActive, and return null on success or a message
 * saying what was missing.
 */
using System.Globalization;
using Pollentide.Engine.Automation;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>Registers the gameplay scene's script commands: <c>warp</c> and <c>drive-to</c>.</summary>
public sealed class WarpHook : Component
{
    protected override void Awake()
    {
        var hooks = AutomationHooks.Of(Runtime.Current);
        hooks.Warp = Warp;
        hooks.DriveTo = DriveTo;
    }

    protected override void OnDestroy()
    {
        var hooks = AutomationHooks.Of(Runtime.Current);
        // Delegates are equal only for the same method on the same instance, so a handler another
        // WarpHook has set since stays.
        if (hooks.Warp == Warp) hooks.Warp = null;
        if (hooks.DriveTo == DriveTo) hooks.DriveTo = null;
    }

    private static Transform? PlayerCar()
    {
        var gm = GameManager.Instance;
        return gm ? gm!.Current_Player : null;
    }

    /// <summary>The first object of that name that is active in the scene (so a row of keys shown one at a time gives the one on show).</summary>
    public static GameObject? FirstActive(string name)
    {
        var all = Runtime.Current.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.IsDestroyed && go.name == name && go.activeInHierarchy) return go;
        }
        return null;
    }

    private string? Warp(string name)
    {
        var car = PlayerCar();
        if (car is null) return "no player vehicle";
        var target = FirstActive(name);
        if (target is null) return $"no active object named '{name}'";
        var fwd = target.transform.forward;
        fwd.Y = 0;
        car.position = target.transform.position + new Vector3(0, 0.6f, 0);
        // With Y removed, a forward of (0, 1, 0) has no length and normalising it would give NaN,
        // hence the identity rotation.
        car.rotation = fwd.LengthSquared() < 1e-6f ? Quaternion.Identity : MathEx.LookRotation(Vector3.Normalize(fwd));
        var body = car.GetComponent<Rigidbody>();
        // Otherwise the car would carry its old speed and spin to the new place.
        if (body is not null) { body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; }
        return null;
    }

    private string? DriveTo(string name, out IScriptDrive? drive)
    {
        drive = null;
        var car = PlayerCar();
        var controller = car is null ? null : car.GetComponent<VehicleController>();
        if (car is null || controller is null) return "no player vehicle";
        var target = FirstActive(name);
        if (target is null) return $"no active object named '{name}'";
        // A missing TrafficSystem is no error: the drive is still created, with a null graph.
        var graph = TrafficSystem.Instance ? TrafficSystem.Instance!.ActiveMap : null;
        drive = new LaneDrive(controller, target, graph);
        return null;
    }
}
