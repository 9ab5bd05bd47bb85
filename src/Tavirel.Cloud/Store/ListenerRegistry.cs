namespace Tavirel.Cloud.Store;

/// <summary>
/// The listeners of one backend, indexed by what they watch (a document listener under its
/// document, a query under its collection), so a commit visits only those it can touch. Thread-safe;
/// listeners are woken outside its lock, so one may add or remove listeners while being woken.
/// </summary>
internal sealed class ListenerRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<IBackendListener>> _byWatched = new(StringComparer.Ordinal);

    public void Add(IBackendListener listener)
    {
        lock (_gate)
        {
            var key = listener.Watched.Text;
            if (!_byWatched.TryGetValue(key, out var bucket))
            {
                _byWatched[key] = bucket = [];
            }

            bucket.Add(listener);
        }
    }

    public void Remove(IBackendListener listener)
    {
        lock (_gate)
        {
            var key = listener.Watched.Text;
            if (_byWatched.TryGetValue(key, out var bucket) && bucket.Remove(listener) && bucket.Count == 0)
            {
                _byWatched.Remove(key);
            }
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _byWatched.Clear();
        }
    }

    /// <summary>
    /// After commits: each listener that watches a touched document, or its collection, catches up
    /// with the touched documents it covers; with <paramref name="refreshAll"/>, every listener
    /// re-reads everything it follows.
    /// </summary>
    public void Wake(IReadOnlyCollection<ResourcePath> touched, bool refreshAll)
    {
        if (refreshAll)
        {
            List<IBackendListener> all;
            lock (_gate)
            {
                all = _byWatched.Values.SelectMany(bucket => bucket).ToList();
            }

            foreach (var listener in all)
            {
                listener.Refresh(null);
            }

            return;
        }

        if (touched.Count == 0)
        {
            return;
        }

        // Touched documents grouped by the document and by the collection they belong to, then each
        // listener once with what it covers.
        var byWatched = new Dictionary<string, List<ResourcePath>>(StringComparer.Ordinal);
        foreach (var path in touched)
        {
            Group(byWatched, path.Text, path);
            if (path.Text.LastIndexOf('/') is var cut and > 0)
            {
                Group(byWatched, path.Text[..cut], path);
            }
        }

        var woken = new List<(IBackendListener Listener, List<ResourcePath> Covered)>();
        lock (_gate)
        {
            foreach (var (key, covered) in byWatched)
            {
                if (_byWatched.TryGetValue(key, out var bucket))
                {
                    woken.AddRange(bucket.Select(listener => (listener, covered)));
                }
            }
        }

        foreach (var (listener, covered) in woken)
        {
            listener.Refresh(covered);
        }
    }

    private static void Group(Dictionary<string, List<ResourcePath>> groups, string key, ResourcePath path)
    {
        if (!groups.TryGetValue(key, out var paths))
        {
            groups[key] = paths = [];
        }

        paths.Add(path);
    }
}
