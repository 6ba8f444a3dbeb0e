namespace Pollentide.Game.Monetisation;

/// <summary>
/// A class-wide reference that belongs to the run that set it. Another run (a later test in the same
/// process) reads it as empty, as it would read a destroyed object, so a stale manager is never reused.
/// </summary>
internal struct RunBound<T> where T : Component
{
    private T? value;
    private Runtime? owner;

    public T? Get() => value is not null && Runtime.HasCurrent && ReferenceEquals(owner, Runtime.Current) ? value : null;

    public void Set(T? v)
    {
        value = v;
        owner = v is null || !Runtime.HasCurrent ? null : Runtime.Current;
    }
}
