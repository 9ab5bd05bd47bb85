using System.Collections.Concurrent;
using System.Net.Http.Json;
using Tavirel.TestSupport;
using Tavirel.Cloud.Auth;
using Tavirel.Cloud.Remote;
using Tavirel.Cloud.Store;

namespace Tavirel.CloudServer.Tests;

/// <summary>Where a test server keeps its data.</summary>
public enum Storage
{
    Sqlite,
    Postgres,
}

/// <summary>A phone's main-thread queue; completions arrive from the network's threads.</summary>
internal sealed class ThreadedDispatcher : Cloud.IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>
    /// The count is taken once at the start, so work posted by a running action waits for the next
    /// frame. With two actions queued, the first of which posts a third, this call runs two and
    /// leaves the third. Draining until empty could loop for ever on an action that posts itself
    /// again.
    /// </summary>
    public void RunFrame()
    {
        for (var count = _queue.Count; count > 0 && _queue.TryDequeue(out var action); count--)
        {
            action();
        }
    }
}

internal sealed class ListLog : Cloud.ICloudLog
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public void Info(string message) => Lines.Enqueue("info " + message);

    public void Warning(string message) => Lines.Enqueue("warn " + message);

    public void Error(string message) => Lines.Enqueue("error " + message);
}

/// <summary>One client of the server (or of an embedded cloud file): its backend, sign-in and store, with a profile folder of its own.</summary>
internal sealed class RemotePhone : IDisposable
{
    private readonly bool _ownsBackend;

    public RemotePhone(Uri address, string profile)
        : this(profile, log => new RemoteBackend(address, new RemoteBackendOptions { Log = log, FirstReconnectDelay = TimeSpan.FromMilliseconds(50), MaxReconnectDelay = TimeSpan.FromMilliseconds(500) }), ownsBackend: true)
    {
    }

    /// <summary>A phone on a backend it shares with others (an embedded cloud file) and does not close.</summary>
    public RemotePhone(StoreBackend shared, string profile)
        : this(profile, _ => shared, ownsBackend: false)
    {
    }

    private RemotePhone(string profile, Func<ListLog, StoreBackend> backend, bool ownsBackend)
    {
        Profile = profile;
        _ownsBackend = ownsBackend;
        Backend = backend(Log);
        Auth = new AuthClient(Backend, profile, Dispatcher, Log);
        Store = new DocumentStore(Backend, Auth, Dispatcher, Log);
    }

    public string Profile { get; }

    public ThreadedDispatcher Dispatcher { get; } = new();

    public ListLog Log { get; } = new();

    public StoreBackend Backend { get; }

    public AuthClient Auth { get; }

    public DocumentStore Store { get; }

    public string UserId => Auth.CurrentUserId ?? throw new InvalidOperationException("Not signed in.");

    /// <summary>The phone's log, for failure messages.</summary>
    public string Logged => string.Join(Environment.NewLine, Log.Lines);

    /// <summary>The server client, for a phone of <see cref="KeepingWaitingWrites"/>.</summary>
    public RemoteBackend Remote => (RemoteBackend)Backend;

    public static string WaitingWritesFileIn(string profile) => Path.Combine(profile, RemoteBackendOptions.WaitingWritesFileName);

    public static string CacheFileIn(string profile) => Path.Combine(profile, RemoteBackendOptions.CacheFileName);

    /// <summary>A phone on the server whose writes made while it is away wait in the profile's file; it tries the server again after <paramref name="retryDelay"/> (50 ms up to 500 ms).</summary>
    public static RemotePhone KeepingWaitingWrites(Uri address, string profile, int maxWaitingWrites, TimeSpan? retryDelay = null)
        => new(profile, log => new RemoteBackend(address, new RemoteBackendOptions
        {
            Log = log,
            FirstReconnectDelay = retryDelay ?? TimeSpan.FromMilliseconds(50),
            MaxReconnectDelay = retryDelay ?? TimeSpan.FromMilliseconds(500),
            WaitingWritesFile = WaitingWritesFileIn(profile),
            CacheFile = CacheFileIn(profile),
            MaxWaitingWrites = maxWaitingWrites,
        }), ownsBackend: true);

    /// <summary>
    /// Segments alternate between collection and document: for users/u1/choices/42 the first two
    /// give users/u1 and the loop adds choices/42. The path needs an even number of segments; a
    /// single one throws at parts[1].
    /// </summary>
    public DocumentReference Doc(string path)
    {
        var parts = path.Split('/');
        var document = Store.Collection(parts[0]).Document(parts[1]);
        for (var i = 2; i + 1 < parts.Length; i += 2)
        {
            document = document.Collection(parts[i]).Document(parts[i + 1]);
        }

        return document;
    }

    /// <summary>
    /// The same walk ending on a collection, so the segment count is odd: users/u1/choices opens
    /// users, then u1 and its choices.
    /// </summary>
    public CollectionReference Col(string path)
    {
        var parts = path.Split('/');
        var collection = Store.Collection(parts[0]);
        for (var i = 1; i + 1 < parts.Length; i += 2)
        {
            collection = collection.Document(parts[i]).Collection(parts[i + 1]);
        }

        return collection;
    }

    /// <summary>Runs frames until the condition holds (bounded: 10 s of 2 ms frames).</summary>
    public bool RunUntil(Func<bool> condition, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            Dispatcher.RunFrame();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        // One last frame after the deadline, so work that arrived during the final sleep still
        // counts.
        Dispatcher.RunFrame();
        return condition();
    }

    /// <summary>
    /// Frames run while the task is pending, as its completion may depend on queued work. GetResult
    /// then rethrows a failure as its own exception, not wrapped in an AggregateException.
    /// </summary>
    public T Await<T>(Task<T> task)
    {
        Assert.True(RunUntil(() => task.IsCompleted), "The operation never completed.");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Assert.True(RunUntil(() => task.IsCompleted), "The operation never completed.");
        task.GetAwaiter().GetResult();
    }

    /// <summary>The store's error of a failing operation.</summary>
    public Cloud.StoreErrorCode Refusal(Task task)
    {
        Assert.True(RunUntil(() => task.IsCompleted), "The operation never completed.");
        // Exception is null for a task that succeeded or was cancelled, so both of those fail the
        // type check too.
        var failure = Assert.IsType<Cloud.CloudStoreException>(task.Exception?.InnerException);
        return failure.Code;
    }

    public RemotePhone SignIn()
    {
        Await(Auth.SignInAnonymouslyAsync());
        return this;
    }

    public void Dispose()
    {
        if (_ownsBackend)
        {
            Backend.Dispose();
        }
    }
}

/// <summary>A test server (see <see cref="TestCloudServer"/>) and the phones that use it.</summary>
internal sealed class ServerFixture : IAsyncDisposable
{
    private readonly List<RemotePhone> _phones = [];

    private ServerFixture(TestCloudServer servers) => Servers = servers;

    public TestCloudServer Servers { get; }

    public Uri Address => Servers.Address;

    public CloudServer Server => Servers.Server;

    /// <summary>Skips the test when it asks for PostgreSQL and no test cluster is there.</summary>
    public static void SkipWithoutPostgres(Storage storage)
        => Skip.If(storage == Storage.Postgres && TestCloudServer.PostgresMissing is not null, TestCloudServer.PostgresMissing);

    public static async Task<ServerFixture> StartAsync(Storage storage, Action<CloudServerOptions>? configure = null)
    {
        SkipWithoutPostgres(storage);
        return new ServerFixture(await TestCloudServer.StartAsync(storage == Storage.Postgres, configure));
    }

    public Task<CloudServer> StartServerAsync(int port = 0) => Servers.StartServerAsync(port);

    /// <summary>
    /// The name picks the profile folder, so a second phone with the same name finds the account
    /// the first one kept.
    /// </summary>
    public RemotePhone Phone(string name, Uri? address = null)
    {
        var phone = new RemotePhone(address ?? Address, Path.Combine(Servers.Root, "profiles", name));
        _phones.Add(phone);
        return phone;
    }

    public string ProfileOf(string name) => Path.Combine(Servers.Root, "profiles", name);

    /// <summary>A phone whose writes made while the server is away wait in its profile, at most <paramref name="maxWaitingWrites"/> of them.</summary>
    public RemotePhone PhoneKeepingWrites(string name, int maxWaitingWrites, TimeSpan? retryDelay = null)
    {
        var phone = RemotePhone.KeepingWaitingWrites(Address, ProfileOf(name), maxWaitingWrites, retryDelay);
        _phones.Add(phone);
        return phone;
    }

    /// <summary>Two signed-in phones that name each other as partners.</summary>
    public (RemotePhone Alice, RemotePhone Bob) Pair()
    {
        var alice = Phone("alice").SignIn();
        var bob = Phone("bob").SignIn();
        // Both writes are bob's, his own document first. Each is awaited, so the second is sent
        // after the first has completed.
        bob.Await(bob.Doc($"users/{bob.UserId}").MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = alice.UserId }));
        bob.Await(bob.Doc($"users/{alice.UserId}").MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = bob.UserId }));
        return (alice, bob);
    }

    /// <summary>An account made over plain HTTP, as a hand-written client would: its id and a token.</summary>
    public static async Task<(string UserId, string Token)> SignUpByHandAsync(HttpClient http)
    {
        using var signUp = await http.PostAsync(Wire.SignUpRoute.TrimStart('/'), null);
        var grant = (await signUp.Content.ReadFromJsonAsync<WireGrant>(Wire.Json))!;
        using var issued = await http.PostAsJsonAsync(Wire.TokenRoute.TrimStart('/'), new WireCredentials(grant.UserId, grant.Secret));
        return (grant.UserId, (await issued.Content.ReadFromJsonAsync<WireToken>(Wire.Json))!.Token);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var phone in _phones)
        {
            phone.Dispose();
        }

        await Servers.DisposeAsync();
    }
}
