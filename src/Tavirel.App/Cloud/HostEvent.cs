using Tavirel.Engine;

namespace Tavirel.App.Cloud;

/// <summary>
/// A class-level event kept per host: its subscriptions outlive any one component, yet two
/// phones in one process never hear each other's events.
/// </summary>
internal sealed class HostEvent<T>
{
    private readonly HostStatic<Holder> _holder = new();

    public void Add(Action<T>? handler)
    {
        if (handler is not null)
        {
            Current.Handlers += handler;
        }
    }

    public void Remove(Action<T>? handler)
    {
        if (handler is not null)
        {
            Current.Handlers -= handler;
        }
    }

    /// <summary>Calls every subscriber in subscription order; one that throws is logged and the others still run.</summary>
    public void Raise(T argument) => RaiseEach(_holder.Value?.Handlers, argument, "event handler");

    /// <summary>Calls each of <paramref name="handlers"/> in order; one that throws is logged under <paramref name="context"/> and the others still run.</summary>
    public static void RaiseEach(Action<T>? handlers, T argument, string context)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<T>>())
        {
            try
            {
                handler(argument);
            }
            catch (Exception e)
            {
                Log.Exception(e, context);
            }
        }
    }

    private Holder Current => _holder.Value ??= new Holder();

    private sealed class Holder
    {
        public Action<T>? Handlers;
    }
}
