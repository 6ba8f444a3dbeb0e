/*
 * Holds a light's type, colour, intensity, range and shadow switch as plain settings, without
 * logic.
 */
using System.Numerics;

namespace Pollentide.Engine;

public enum LightType { Directional, Point, Spot }

public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1;
    public float range = 10;
    public bool shadows = true;
}
