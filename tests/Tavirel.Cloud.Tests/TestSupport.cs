using Tavirel.Cloud.Auth;
using Tavirel.Cloud.Store;

namespace Tavirel.Cloud.Tests;

/// <summary>The host's per-frame queue: nothing runs until the test steps a frame.</summary>
internal sealed class ManualDispatcher : IMainThreadDispatcher
{
    private readonly Queue<Action> _queue = new();

    public int Pending => _queue.Count;

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs what was queued before this frame; what those actions post waits for the next frame.</summary>
    public int RunFrame()
    {
        var count = _queue.Count;
        for (var i = 0; i < count; i++)
        {
            _queue.Dequeue()();
        }

        return count;
    }

    public void RunUntilIdle()
    {
        for (var frame = 0; _queue.Count > 0; frame++)
        {
            Assert.True(frame < 1000, "The queue never drained.");
            RunFrame();
        }
    }
}

internal sealed class ListLog : ICloudLog
{
    public List<string> Infos { get; } = [];

    public List<string> Warnings { get; } = [];

    public List<string> Errors { get; } = [];

    public void Info(string message) => Infos.Add(message);

    public void Warning(string message) => Warnings.Add(message);

    public void Error(string message) => Errors.Add(message);
}

internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2025, 3, 14, 9, 26, 53, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A fixed caller, for tests that are about the store rather than about signing in.</summary>
internal sealed class FixedIdentity(string? userId) : ICloudIdentity
{
    public string? CurrentUserId { get; set; } = userId;
}

/// <summary>One cloud file, opened by one backend ("process"); phones are clients on it with their own queue.</summary>
internal sealed class CloudFixture : IDisposable
{
    private readonly List<CloudBackend> _backends = [];

    public CloudFixture()
    {
        Backend = OpenBackend();
    }

    public TempFolder Folder { get; } = new();

    public ManualClock Clock { get; } = new();

    public ListLog Log { get; } = new();

    public CloudBackend Backend { get; }

    public string DatabasePath => Folder.File(CloudBackend.DefaultFileName);

    /// <summary>Another process's connection to the same file.</summary>
    public CloudBackend OpenBackend(int maxWritesPerBatch = 500, long changeLogKept = 5000)
    {
        var backend = CloudBackend.Open(
            DatabasePath,
            new CloudBackendOptions { Clock = Clock, Log = Log, MaxWritesPerBatch = maxWritesPerBatch, ChangeLogKept = changeLogKept });
        _backends.Add(backend);
        return backend;
    }

    /// <summary>A client bound to a registered account with the given id.</summary>
    public Phone Phone(string userId, CloudBackend? backend = null)
    {
        backend ??= Backend;
        backend.TryRegisterAccount(userId);
        var dispatcher = new ManualDispatcher();
        return new Phone(new DocumentStore(backend, new FixedIdentity(userId), dispatcher, Log), dispatcher, userId);
    }

    public void Dispose()
    {
        foreach (var backend in _backends)
        {
            backend.Dispose();
        }

        Folder.Dispose();
    }
}

internal sealed record Phone(DocumentStore Store, ManualDispatcher Dispatcher, string UserId)
{
    public DocumentReference User(string? userId = null) => Store.Collection("users").Document(userId ?? UserId);

    /// <summary>Steps frames until the task completes; fails the test if it never does.</summary>
    public T Await<T>(Task<T> task)
    {
        Dispatcher.RunUntilIdle();
        Assert.True(task.IsCompleted, "The operation never completed.");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Dispatcher.RunUntilIdle();
        Assert.True(task.IsCompleted, "The operation never completed.");
        task.GetAwaiter().GetResult();
    }

    public CloudStoreException AwaitFailure(Task task)
    {
        Dispatcher.RunUntilIdle();
        Assert.True(task.IsFaulted, $"Expected a failure, got {task.Status}.");
        return Assert.IsType<CloudStoreException>(task.Exception!.InnerException);
    }

    public DocumentSnapshot Read(DocumentReference document) => Await(document.GetSnapshotAsync());
}

internal static class Fields
{
    public static Dictionary<string, FieldValue> Of(params (string Name, FieldValue Value)[] fields)
        => fields.ToDictionary(f => f.Name, f => f.Value);

    public static Dictionary<string, FieldValue> Match(string user1, string user2, int nameId)
        => Of(("user1", user1), ("user2", user2), ("nameId", nameId), ("timestamp", FieldValue.ServerTimestamp));
}

internal static class Completed
{
    /// <summary>The result of a task that the test has already driven to completion.</summary>
    public static T Result<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"Expected success, got {task.Status}: {task.FailureText()}");
        return task.GetAwaiter().GetResult();
    }
}
