using Tavirel.Cloud;
using Tavirel.Cloud.Store;

namespace Tavirel.App.Cloud;

/// <summary>
/// One backend per cloud file and process: hosts side by side in one process (tests, benchmarks)
/// share the connection, so each one's commits wake the others' listeners at once. The backend is
/// closed when its last holder lets go; its own log lines reach every holder's log.
/// </summary>
internal static class SharedCloudBackends
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Entry> s_open = new(StringComparer.Ordinal);

    /// <exception cref="CloudStoreException">The file cannot be opened or is not a cloud file.</exception>
    public static Lease Acquire(string path, ICloudLog log)
    {
        var fullPath = Path.GetFullPath(path);
        lock (s_gate)
        {
            if (!s_open.TryGetValue(fullPath, out var entry))
            {
                var fanOut = new FanOutLog();
                fanOut.Add(log);
                try
                {
                    entry = new Entry(CloudBackend.Open(fullPath, new CloudBackendOptions { Log = fanOut }), fanOut);
                }
                catch
                {
                    fanOut.Remove(log);
                    throw;
                }

                s_open[fullPath] = entry;
            }
            else
            {
                entry.Log.Add(log);
            }

            entry.Holders++;
            return new Lease(fullPath, entry, log);
        }
    }

    /// <summary>How many holders the backend of this file has in this process (0 when closed).</summary>
    internal static int HoldersOf(string path)
    {
        lock (s_gate)
        {
            return s_open.TryGetValue(Path.GetFullPath(path), out var entry) ? entry.Holders : 0;
        }
    }

    private static void Release(string fullPath, Entry entry, ICloudLog log)
    {
        lock (s_gate)
        {
            entry.Log.Remove(log);
            if (--entry.Holders > 0)
            {
                return;
            }

            s_open.Remove(fullPath);
            entry.Backend.Dispose();
        }
    }

    internal sealed class Entry(CloudBackend backend, FanOutLog log)
    {
        public CloudBackend Backend { get; } = backend;

        public FanOutLog Log { get; } = log;

        public int Holders { get; set; }
    }

    /// <summary>One holder's use of a shared backend; disposing it lets go once.</summary>
    public sealed class Lease : IDisposable
    {
        private readonly string _fullPath;
        private readonly Entry _entry;
        private readonly ICloudLog _log;
        private int _released;

        internal Lease(string fullPath, Entry entry, ICloudLog log)
        {
            _fullPath = fullPath;
            _entry = entry;
            _log = log;
        }

        public CloudBackend Backend => _entry.Backend;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                Release(_fullPath, _entry, _log);
            }
        }
    }

    internal sealed class FanOutLog : ICloudLog
    {
        private readonly object _gate = new();
        private ICloudLog[] _logs = [];

        public void Add(ICloudLog log)
        {
            lock (_gate)
            {
                _logs = [.. _logs, log];
            }
        }

        public void Remove(ICloudLog log)
        {
            lock (_gate)
            {
                var index = Array.IndexOf(_logs, log);
                if (index >= 0)
                {
                    _logs = [.. _logs[..index], .. _logs[(index + 1)..]];
                }
            }
        }

        public void Info(string message)
        {
            foreach (var log in _logs)
            {
                log.Info(message);
            }
        }

        public void Warning(string message)
        {
            foreach (var log in _logs)
            {
                log.Warning(message);
            }
        }

        public void Error(string message)
        {
            foreach (var log in _logs)
            {
                log.Error(message);
            }
        }
    }
}
