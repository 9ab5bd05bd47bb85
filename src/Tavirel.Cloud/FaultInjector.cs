namespace Tavirel.Cloud;

/// <summary>The operations that faults can be injected into.</summary>
public enum CloudOperation
{
    /// <summary>One-shot read of a document, collection or query.</summary>
    Get,
    /// <summary>Plain set or set with merge of one document.</summary>
    Set,
    /// <summary>Update of one document.</summary>
    Update,
    /// <summary>Delete of one document.</summary>
    Delete,
    /// <summary>Commit of a write batch; matched against every path the batch writes.</summary>
    Commit,
    /// <summary>Start of a listener.</summary>
    Listen,
    /// <summary>Anonymous sign-in; its path is "accounts".</summary>
    SignIn,
}

public enum FaultKind
{
    /// <summary>The operation is not carried out and completes as failed.</summary>
    Fail,
    /// <summary>The operation is not carried out and completes as cancelled.</summary>
    Cancel,
    /// <summary>The call that starts the operation throws.</summary>
    ThrowAtStart,
    /// <summary>The operation waits, not yet carried out, until the test releases it.</summary>
    Hold,
}

/// <summary>
/// Test faults for one client: each rule names an operation and a path pattern, where "*" stands
/// for one path segment and "**" for any number of them. The first matching rule wins; rules stay
/// until removed.
/// </summary>
public sealed class FaultInjector
{
    private readonly object _gate = new();
    private readonly List<FaultRule> _rules = [];

    public FaultRule Fail(CloudOperation operation, string pathPattern, string message = "Injected failure.")
        => Add(new FaultRule(this, FaultKind.Fail, operation, pathPattern, message));

    public FaultRule Cancel(CloudOperation operation, string pathPattern)
        => Add(new FaultRule(this, FaultKind.Cancel, operation, pathPattern, "Injected cancellation."));

    public FaultRule ThrowAtStart(CloudOperation operation, string pathPattern, string message = "Injected start failure.")
        => Add(new FaultRule(this, FaultKind.ThrowAtStart, operation, pathPattern, message));

    public HeldOperations Hold(CloudOperation operation, string pathPattern)
        => (HeldOperations)Add(new HeldOperations(this, operation, pathPattern));

    /// <summary>Removes every rule. Operations already held stay held until released.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
        }
    }

    /// <summary>
    /// Carries out an operation under the rule that matched it: a failure or cancellation completes through
    /// <paramref name="post"/>, a hold waits for the test's release, and no rule runs it at once.
    /// </summary>
    internal static void Dispatch<T>(FaultRule? rule, TaskCompletionSource<T> completion, Action<Action> post,
        Func<string, Exception> failure, Action execute)
    {
        switch (rule)
        {
            case { Kind: FaultKind.Fail }:
                var error = failure(rule.Message);
                post(() => completion.TrySetException(error));
                break;
            case { Kind: FaultKind.Cancel }:
                post(() => completion.TrySetCanceled());
                break;
            case HeldOperations held:
                held.Add(execute);
                break;
            default:
                execute();
                break;
        }
    }

    internal FaultRule? Match(CloudOperation operation, IEnumerable<string> paths)
    {
        lock (_gate)
        {
            if (_rules.Count == 0)
            {
                return null;
            }

            var list = paths as IReadOnlyCollection<string> ?? paths.ToList();
            foreach (var rule in _rules)
            {
                if (rule.Operation == operation && list.Any(rule.Matches))
                {
                    return rule;
                }
            }

            return null;
        }
    }

    internal void Remove(FaultRule rule)
    {
        lock (_gate)
        {
            _rules.Remove(rule);
        }
    }

    private FaultRule Add(FaultRule rule)
    {
        lock (_gate)
        {
            _rules.Add(rule);
        }

        return rule;
    }
}

public class FaultRule : IDisposable
{
    private readonly FaultInjector _owner;
    private readonly string[] _pattern;

    internal FaultRule(FaultInjector owner, FaultKind kind, CloudOperation operation, string pathPattern, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathPattern);
        _owner = owner;
        Kind = kind;
        Operation = operation;
        PathPattern = pathPattern;
        Message = message;
        _pattern = pathPattern.Split('/');
    }

    public FaultKind Kind { get; }

    public CloudOperation Operation { get; }

    public string PathPattern { get; }

    public string Message { get; }

    /// <summary>Stops the rule from applying to new operations.</summary>
    public void Remove() => _owner.Remove(this);

    public void Dispose() => Remove();

    internal bool Matches(string path) => MatchFrom(_pattern, 0, path.Split('/'), 0);

    private static bool MatchFrom(string[] pattern, int p, string[] segments, int s)
    {
        while (p < pattern.Length)
        {
            if (pattern[p] == "**")
            {
                for (var skip = s; skip <= segments.Length; skip++)
                {
                    if (MatchFrom(pattern, p + 1, segments, skip))
                    {
                        return true;
                    }
                }

                return false;
            }

            if (s >= segments.Length || (pattern[p] != "*" && !string.Equals(pattern[p], segments[s], StringComparison.Ordinal)))
            {
                return false;
            }

            p++;
            s++;
        }

        return s == segments.Length;
    }
}

/// <summary>
/// Operations kept back by a hold rule. Releasing one carries it out there and then (its completion
/// still goes through the dispatcher), so a test picks the order in which held operations land.
/// </summary>
public sealed class HeldOperations : FaultRule
{
    private readonly object _gate = new();
    private readonly List<Action> _held = [];

    internal HeldOperations(FaultInjector owner, CloudOperation operation, string pathPattern)
        : base(owner, FaultKind.Hold, operation, pathPattern, "Held.")
    {
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _held.Count;
            }
        }
    }

    /// <summary>Carries out the held operation at <paramref name="index"/> (0 = the oldest).</summary>
    public void ReleaseAt(int index)
    {
        Action action;
        lock (_gate)
        {
            if (index < 0 || index >= _held.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"{_held.Count} operation(s) held.");
            }

            action = _held[index];
            _held.RemoveAt(index);
        }

        action();
    }

    public void ReleaseOldest() => ReleaseAt(0);

    public void ReleaseNewest() => ReleaseAt(Count - 1);

    /// <summary>Carries out every held operation, oldest first, including ones held while releasing.</summary>
    public void ReleaseAll()
    {
        while (Count > 0)
        {
            ReleaseAt(0);
        }
    }

    internal void Add(Action action)
    {
        lock (_gate)
        {
            _held.Add(action);
        }
    }
}
