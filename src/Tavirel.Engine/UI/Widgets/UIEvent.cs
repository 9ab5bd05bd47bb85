namespace Tavirel.Engine.UI;

/// <summary>
/// A widget event (a click, a value change). Listeners run synchronously in the order they were added; a
/// listener may add or remove listeners or raise the event again, and such changes apply from the next raise.
/// A listener that throws is logged and the others still run. Each copy made by Instantiate gets its own
/// list, starting with the template's listeners.
/// </summary>
public sealed class UIEvent : ICopyOnInstantiate
{
    private List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = new List<Action>(_listeners) { listener };
    }

    /// <summary>Removes every registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners = _listeners.Where(l => !l.Equals(listener)).ToList();

    public void RemoveAllListeners() => _listeners = new List<Action>();

    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "interface event listener");
            }
        }
    }

    object ICopyOnInstantiate.CopyForInstance() => new UIEvent { _listeners = new List<Action>(_listeners) };
}

/// <summary>
/// A widget event with a value; see <see cref="UIEvent"/> for the rules. Components may name their own
/// events by deriving from it; a copy keeps the derived type.
/// </summary>
public class UIEvent<T> : ICopyOnInstantiate
{
    private List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = new List<Action<T>>(_listeners) { listener };
    }

    /// <summary>Removes every registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<T> listener) => _listeners = _listeners.Where(l => !l.Equals(listener)).ToList();

    public void RemoveAllListeners() => _listeners = new List<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "interface event listener");
            }
        }
    }

    /// <summary>
    /// Raises like <see cref="Invoke"/>, but stops before a listener when <paramref name="proceed"/> is false
    /// (a widget whose value a listener changed again, so that the outdated value reaches no one else).
    /// </summary>
    internal void InvokeWhile(T value, Func<bool> proceed)
    {
        foreach (var listener in _listeners)
        {
            if (!proceed())
            {
                return;
            }

            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "interface event listener");
            }
        }
    }

    object ICopyOnInstantiate.CopyForInstance()
    {
        var copy = (UIEvent<T>)MemberwiseClone();
        copy._listeners = new List<Action<T>>(_listeners);
        return copy;
    }
}
