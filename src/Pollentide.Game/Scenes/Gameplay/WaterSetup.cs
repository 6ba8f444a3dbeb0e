/*
 * Equips each water volume with a Water_behave and the objects it needs. Build makes one pair of
 * particle templates, one black screen with its text and one sound source on the camera, and the
 * volumes share them. Effect makes a template and leaves it inactive. Nothing is shown here:
 * templates and screen stay off until a Water_behave uses them.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Missions;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>The water hazard on every water volume: the splash templates, the sound and the black screen with its loading text.</summary>
internal static class WaterSetup
{
    public static void Build(IReadOnlyList<GameObject> volumes, GameObject camera, VehicleSwitcher switcher)
    {
        // A source already on the camera is reused; one is added only when none is found.
        var source = camera.GetComponent<AudioSource>() ?? camera.AddComponent<AudioSource>();
        source.playOnAwake = false;

        var templates = new GameObject("WaterEffects");
        var splash = Effect(templates.transform, "Splash", new Color(0.92f, 0.96f, 1f, 0.85f), speed: 7, spread: 0.35f, rate: 420, size: 0.5f, end: 1.4f);
        var split = Effect(templates.transform, "Split", new Color(0.35f, 0.6f, 0.75f, 0.6f), speed: 3, spread: 1.4f, rate: 260, size: 0.9f, end: 3f);

        var canvas = UiKit.Canvas("WaterCanvas", 20).transform;
        var black = UiKit.Panel(canvas, "blackScreen", UiRect.Fill(), Color.black, PanelStyle.None, 0);
        // While the screen is up it takes the pointer, so controls on canvases beneath it get no
        // clicks.
        black.raycastTarget = true;
        var text = UiKit.Label(black.transform, "LoadingText", "LOADING...", 44, UiRect.At(0.5f, 0.5f, 700, 80), TextAnchor.MiddleCenter, Color.white, bold: true);
        text.shadow = Color.clear;
        black.gameObject.SetActive(false);

        foreach (var v in volumes)
        {
            var w = v.AddComponent<Water_behave>();
            w.splash = splash;
            w.split = split;
            w.blackScreen = black.gameObject;
            w.camera = camera;
            w.water_sound = Sounds.Shared.Splash;
            w.Bike_Change = switcher;
            w.LoadingText = text;
            w.xtime = 2;
        }
        // Added after the water so each frame it pulses the colour the water set in that frame.
        var fader = text.gameObject.AddComponent<Effects.TextFader>();
        // A second pass is needed because the fader has to be added after the Water_behave
        // components, yet each of them holds a reference to it.
        foreach (var v in volumes) v.GetComponent<Water_behave>()!.LoadingFader = fader;
    }

    private static GameObject Effect(Transform parent, string name, Color color, float speed, float spread, float rate, float size, float end)
    {
        var go = new GameObject(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = new Material(name, color, ShaderKind.UnlitTransparent);
        ps.startColor = color;
        ps.startSpeed = speed;
        ps.spread = spread;
        ps.emissionRate = rate;
        ps.startLifetime = 0.9f;
        ps.startSize = size;
        ps.endSize = end;
        ps.gravity = new Vector3(0, -9, 0);
        // Both templates hit this cap: 420 a second for 0.9 s would be 378 live particles for
        // Splash, and 260 gives 234 for Split.
        ps.maxParticles = 200;
        // Templates stay off; the copies made at the splash switch on.
        go.SetActive(false);
        return go;
    }
}
