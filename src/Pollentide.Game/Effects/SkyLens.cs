namespace Pollentide.Game.Effects;

/// <summary>
/// Keeps a sky camera's field of view and viewport the same as its scene camera's, after the scene camera
/// has moved for the frame (the chase camera widens its view with speed).
/// </summary>
public sealed class SkyLens : Component
{
    public Camera? source;

    private Camera? self;

    protected override void Awake() => self = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (self is null || source is null || !source) return;
        self.fieldOfView = source.fieldOfView;
        self.rect = source.rect;
    }
}
