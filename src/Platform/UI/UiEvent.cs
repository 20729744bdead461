namespace Marshfowl.Platform.UI;

/// <summary>
/// A list of listeners bound in scene data or code. Listeners run in the order added; one that
/// throws is logged and the rest still run. Adding or removing during a call takes effect for
/// the next call. Copies of an object tree point their listeners at the copies.
/// </summary>
public class UiEvent
{
    [SerializeField] Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = call;
        listeners = next;
    }

    public void RemoveListener(Action call)
    {
        int i = Array.IndexOf(listeners, call);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        var current = listeners;
        foreach (var l in current)
        {
            try { l(); }
            catch (Exception e) { UiEventLog.Failed(l, e); }
        }
    }
}

/// <summary>A listener list whose calls carry one value.</summary>
public class UiEvent<T>
{
    [SerializeField] Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = call;
        listeners = next;
    }

    public void RemoveListener(Action<T> call)
    {
        int i = Array.IndexOf(listeners, call);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var current = listeners;
        foreach (var l in current)
        {
            try { l(value); }
            catch (Exception e) { UiEventLog.Failed(l, e); }
        }
    }
}

static class UiEventLog
{
    public static void Failed(Delegate listener, Exception e) =>
        Log.Error($"UI listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
