namespace Tavirel.Engine.UI;

/// <summary>
/// Delivers events to handler components. A component handles an event when it implements the handler
/// interface and is active and enabled; every such component on the target object gets the event.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls every handler of <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        var handled = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled)
            {
                continue;
            }

            handled = true;
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                target.Host.Log.Exception(ex, $"{c} {typeof(T).Name}");
            }
        }

        return handled;
    }

    /// <summary>The nearest object from <paramref name="start"/> up that handles <typeparamref name="T"/>, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var go = start; go is not null; go = go.Parent)
        {
            if (CanHandle<T>(go))
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>Sends the event to the nearest handler from <paramref name="start"/> up; returns that object or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        return target is not null && Execute(target, call) ? target : null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return false;
        }

        foreach (var c in go.Components)
        {
            if (c is T && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
