using System.Reflection;

namespace Akkhor.Engine;

/// <summary>Listeners of a widget event. A failing listener is logged and the others still run.
/// Cloning a widget copies its listeners; listeners bound to components of the cloned tree follow the copies.</summary>
public abstract class UiEventBase<TDelegate> : ICloneOnInstantiate where TDelegate : Delegate
{
    protected readonly List<TDelegate> Listeners = new();

    public int ListenerCount => Listeners.Count;
    public void AddListener(TDelegate listener) { if (listener != null) Listeners.Add(listener); }
    public void RemoveListener(TDelegate listener) { int i = Listeners.LastIndexOf(listener); if (i >= 0) Listeners.RemoveAt(i); }
    public void RemoveAllListeners() => Listeners.Clear();

    protected void Fire(Action<TDelegate> call)
    {
        foreach (var l in Listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { EngineLog.Exception(e.InnerException ?? e, l.Target as Component); }
        }
    }

    public object CloneForInstantiate(Func<EngineObject, EngineObject> remap)
    {
        var copy = (UiEventBase<TDelegate>)Activator.CreateInstance(GetType())!;
        foreach (var l in Listeners)
        {
            if (l.Target is EngineObject eo && remap(eo) is var mapped && !ReferenceEquals(mapped, eo))
                copy.Listeners.Add((TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, l.Method));
            else copy.Listeners.Add(l);
        }
        return copy;
    }
}

public class UiEvent : UiEventBase<Action>
{
    public void Invoke() => Fire(l => l());
}

public class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value) => Fire(l => l(value));
}
