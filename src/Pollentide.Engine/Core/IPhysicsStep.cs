namespace Pollentide.Engine;

/// <summary>How the engine runs its physics steps; the physics layer implements it.</summary>
public interface IPhysicsStep
{
    /// <summary>Steps the world by <paramref name="dt"/> and delivers the trigger callbacks of that step.</summary>
    void Step(float dt);
    void OnActiveChanged(GameObject go, bool active);
    void OnComponentDestroyed(Component c);
}
