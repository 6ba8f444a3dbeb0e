namespace Pollentide.Engine;

/// <summary>A bindable event of a control (a button's click, a toggle's or slider's change).</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = new();
    public void AddListener(Action a) => handlers.Add(a);
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;

    public void Invoke()
    {
        // Copy: a handler may rebind the event (a panel switch rebuilding its buttons).
        foreach (var h in handlers.ToArray()) h();
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = new();
    public void AddListener(Action<T> a) => handlers.Add(a);
    public void RemoveListener(Action<T> a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;

    public void Invoke(T value)
    {
        foreach (var h in handlers.ToArray()) h(value);
    }
}
