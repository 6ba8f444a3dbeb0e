using Pollentide.Game.Content;

namespace Pollentide.Game.Scenes;

/// <summary>Turns the exhibits at a speed in degrees per second.</summary>
public sealed class Turntable : Component
{
    public float speed = 45;
    public float direction = 1;
    public Transform? exhibits;

    protected override void Update()
    {
        var t = exhibits ?? transform;
        t.Rotate(0, speed * direction * Time.deltaTime, 0, Space.World);
    }
}
