/*
 * Keeps one object per type, keyed by the type argument of the call, so a service set under an
 * interface is not found under its class.
 */
namespace Pollentide.Engine;

/// <summary>Long-lived services by type (content registries, simulated SDKs) that outlive scenes.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> items = new();
    public void Set<T>(T value) where T : class => items[typeof(T)] = value;
    public T? Get<T>() where T : class => items.TryGetValue(typeof(T), out var v) ? (T)v : null;
    public void Remove<T>() where T : class => items.Remove(typeof(T));

    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (items.TryGetValue(typeof(T), out var v)) return (T)v;
        // Stored only after make returns, so a throw leaves no entry.
        var made = make();
        items[typeof(T)] = made;
        return made;
    }
}
