namespace Pollentide.Engine;

/// <summary>
/// The one object of a kind in this run ("the menu", "the advert manager"), kept in the run's
/// <see cref="Runtime.Services"/>. Class-wide <c>Instance</c> properties are views of it, so a later run in
/// the same process (the next test) starts with none and never sees an earlier run's object. A destroyed
/// object stays registered until its owner clears it, and compares equal to null as every reference does.
/// </summary>
public static class RunScoped
{
    public static T? Get<T>() where T : class => Runtime.HasCurrent ? Runtime.Current.Services.Get<T>() : null;

    /// <summary>Registers <paramref name="value"/>, or clears the kind for null. Outside a run it does nothing.</summary>
    public static void Set<T>(T? value) where T : class
    {
        if (!Runtime.HasCurrent) return;
        if (value is null) Runtime.Current.Services.Remove<T>();
        else Runtime.Current.Services.Set(value);
    }

    /// <summary>Clears the kind only while <paramref name="owner"/> is the registered one (an OnDestroy that lost its place keeps the newer one).</summary>
    public static void Clear<T>(T owner) where T : class
    {
        if (ReferenceEquals(Get<T>(), owner)) Set<T>(null);
    }
}
