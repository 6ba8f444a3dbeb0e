/*
 * Holds a scene's ambient, fog, sky and sun values in a mutable object with defaults, reached
 * through a static front that finds it in the current runtime's services. Setting a field only
 * stores it; nothing is notified.
 */
using System.Numerics;

namespace Pollentide.Engine;

/// <summary>Scene-wide look: ambient light, fog and sky colours.</summary>
public sealed class RenderSettingsData
{
    public Color ambientSky = new(0.62f, 0.7f, 0.82f);
    public Color ambientGround = new(0.32f, 0.3f, 0.27f);
    public bool fog = true;
    public Color fogColor = new(0.72f, 0.8f, 0.9f);
    public float fogStartDistance = 120;
    public float fogEndDistance = 600;
    public Color skyTop = new(0.26f, 0.47f, 0.8f);
    public Color skyHorizon = new(0.75f, 0.84f, 0.94f);
    public Color skyGround = new(0.42f, 0.44f, 0.44f);
    public Light? sun;
}

public static class RenderSettings
{
    /// <summary>
    /// Looked up on each access, so a reference kept from Current does not follow a change of
    /// runtime.
    /// </summary>
    private static RenderSettingsData S => Runtime.Current.Services.GetOrAdd(() => new RenderSettingsData());
    public static RenderSettingsData Current => S;
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static Light? sun { get => S.sun; set => S.sun = value; }
}
