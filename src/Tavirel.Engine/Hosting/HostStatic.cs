namespace Tavirel.Engine;

/// <summary>
/// A "static" value kept per host, so two hosts in one process behave as two phones.
/// A destroyed component reads back as null, as the registered instance is gone.
/// </summary>
public sealed class HostStatic<T> where T : class
{
    public T? Value
    {
        get => Get(EngineHost.Current);
        set => EngineHost.Current.SetStatic(this, value);
    }

    public void Set(EngineHost host, T? value) => host.SetStatic(this, value);

    public T? Get(EngineHost host)
    {
        var value = host.GetStatic(this) as T;
        return value is Component { IsDestroyed: true } ? null : value;
    }
}
