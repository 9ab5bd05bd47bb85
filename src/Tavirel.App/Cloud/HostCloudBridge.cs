using Tavirel.Cloud;
using Tavirel.Engine;

namespace Tavirel.App.Cloud;

/// <summary>The cloud layer's view of one host: completions go to its frame queue, log lines to its log.</summary>
public sealed class HostCloudBridge(EngineHost host) : IMainThreadDispatcher, ICloudLog
{
    public void Post(Action action) => host.Queue.Post(action);

    public void Info(string message) => host.Log.Info(message);

    public void Warning(string message) => host.Log.Warning(message);

    public void Error(string message) => host.Log.Error(message);
}
