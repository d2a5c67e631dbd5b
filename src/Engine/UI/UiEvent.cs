namespace Engine.UI;

/// <summary>
/// Listeners of a control's event (a click, a value change). Listeners added or removed while the event runs take
/// effect from the next run; one that throws is logged and the rest still run. A copied control starts with none:
/// wire listeners in code after copying.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var l in listeners)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Error($"UI listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e}");
            }
        }
    }
}

/// <summary>Listeners of a control's event that carries a value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Adds a listener that ignores the value.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AddListener(_ => listener());
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var l in listeners)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Error($"UI listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e}");
            }
        }
    }
}
