using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>
/// The on-screen driving controls: held buttons steer, accelerate and brake the player's car, on top of the
/// keys. Runs after the car has read the keyboard, so a held button wins for the next physics steps.
/// </summary>
public sealed class TouchDriveControls : Component
{
    public Button? steerLeft, steerRight, gas, brake, handbrake;

    private static bool Held(Button? b) => b is not null && b.isActiveAndEnabled && b.state == SelectionState.Pressed;
    private Shell.PlayerSave? save;
    private Action<string?>? onChanged;

    /// <summary>The buttons are drawn only when the setting asks for them; the canvas stays in place either way.</summary>
    protected override void Start()
    {
        save = Shell.PlayerSave.Current;
        onChanged = key => { if (key is null || key == Shell.SavedKeys.TouchDriveButtons) Show(); };
        save.Changed += onChanged;
        Show();
    }

    protected override void OnDestroy()
    {
        if (save is not null && onChanged is not null) save.Changed -= onChanged;
    }

    private void Show()
    {
        bool on = save!.TouchDriveButtons;
        foreach (var b in new[] { steerLeft, steerRight, gas, brake, handbrake })
            b?.gameObject.SetActive(on);
    }

    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        var c = gm ? gm!.Current_Player?.GetComponent<VehicleController>() : null;
        if (c is null || !c.canControl) return;
        float steer = (Held(steerRight) ? 1 : 0) - (Held(steerLeft) ? 1 : 0);
        float accel = (Held(gas) ? 1 : 0) - (Held(brake) ? 1 : 0);
        if (steer != 0) c.steerInput = steer;
        if (accel != 0) c.accelInput = accel;
        if (Held(handbrake)) c.handbrake = true;
    }
}
