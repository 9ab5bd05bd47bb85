using Tavirel.Engine;

namespace Tavirel.App.Tests.Support;

/// <summary>Runs test code as a host's main thread would: its statics, its log.</summary>
internal static class HostScopes
{
    public static void Do(this EngineHost host, Action action)
    {
        using (host.Enter())
        {
            action();
        }
    }

    public static T Get<T>(this EngineHost host, Func<T> read)
    {
        using (host.Enter())
        {
            return read();
        }
    }
}
