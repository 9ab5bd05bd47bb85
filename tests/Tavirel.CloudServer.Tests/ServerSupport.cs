using Microsoft.Extensions.Logging;
using System.Collections.Concurrent;
using System.Net.Sockets;
using Npgsql;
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

/// <summary>One client of the server: its remote backend, sign-in and store, with a profile folder of its own.</summary>
internal sealed class RemotePhone : IDisposable
{
    public RemotePhone(Uri address, string profile)
    {
        Profile = profile;
        Backend = new RemoteBackend(address, new RemoteBackendOptions { Log = Log, FirstReconnectDelay = TimeSpan.FromMilliseconds(50), MaxReconnectDelay = TimeSpan.FromMilliseconds(500) });
        Auth = new AuthClient(Backend, profile, Dispatcher, Log);
        Store = new DocumentStore(Backend, Auth, Dispatcher, Log);
    }

    public string Profile { get; }

    public ThreadedDispatcher Dispatcher { get; } = new();

    public ListLog Log { get; } = new();

    public RemoteBackend Backend { get; }

    public AuthClient Auth { get; }

    public DocumentStore Store { get; }

    public string UserId => Auth.CurrentUserId ?? throw new InvalidOperationException("Not signed in.");

    /// <summary>The phone's log, for failure messages.</summary>
    public string Logged => string.Join(Environment.NewLine, Log.Lines);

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

        Dispatcher.RunFrame();
        return condition();
    }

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
        var failure = Assert.IsType<Cloud.CloudStoreException>(task.Exception?.InnerException);
        return failure.Code;
    }

    public RemotePhone SignIn()
    {
        Await(Auth.SignInAnonymouslyAsync());
        return this;
    }

    public void Dispose() => Backend.Dispose();
}

/// <summary>
/// A server in this process on 127.0.0.1 with a random port, on a temp data folder or a fresh
/// database of the test cluster (TAVIREL_TEST_POSTGRES; without it the PostgreSQL tests are skipped).
/// </summary>
internal sealed class ServerFixture : IAsyncDisposable
{
    public const string PostgresVariable = "TAVIREL_TEST_POSTGRES";

    private readonly List<CloudServer> _servers = [];
    private readonly List<RemotePhone> _phones = [];
    private readonly string? _database;

    private ServerFixture(Storage storage, Action<CloudServerOptions>? configure)
    {
        Storage = storage;
        Configure = configure;
        Root = Path.Combine(Path.GetTempPath(), "tavirel-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (storage == Storage.Postgres)
        {
            _database = "tavirel_" + Guid.NewGuid().ToString("N")[..12];
            using var admin = new NpgsqlConnection(AdminConnection);
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {_database}", admin);
            create.ExecuteNonQuery();
        }
    }

    public Storage Storage { get; }

    public Action<CloudServerOptions>? Configure { get; }

    public string Root { get; }

    public string DataFolder => Path.Combine(Root, "data");

    public Uri Address { get; private set; } = null!;

    public CloudServer Server => _servers[0];

    private static string? AdminConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } text ? text : null;

    /// <summary>Skips the test when it asks for PostgreSQL and no test cluster is there.</summary>
    public static void SkipWithoutPostgres(Storage storage)
        => Skip.If(storage == Storage.Postgres && AdminConnection is null,
            $"No PostgreSQL test cluster: {PostgresVariable} is not set (.ci/run starts one with .ci/postgres).");

    public static async Task<ServerFixture> StartAsync(Storage storage, Action<CloudServerOptions>? configure = null)
    {
        SkipWithoutPostgres(storage);
        var fixture = new ServerFixture(storage, configure);
        fixture.Address = (await fixture.StartServerAsync()).Addresses[0];
        return fixture;
    }

    /// <summary>Another server process on the same data (PostgreSQL), or the same server again after a stop.</summary>
    public async Task<CloudServer> StartServerAsync(int port = 0)
    {
        var options = new CloudServerOptions { Urls = $"http://127.0.0.1:{port}" };
        if (_database is not null)
        {
            options.Postgres = new NpgsqlConnectionStringBuilder(AdminConnection) { Database = _database }.ConnectionString;
        }
        else
        {
            options.DataFolder = DataFolder;
        }

        Configure?.Invoke(options);
        var server = await CloudServer.StartAsync(options, logging =>
        {
            if (Environment.GetEnvironmentVariable("TAVIREL_TEST_SERVER_LOG") is null)
            {
                logging.ClearProviders();
            }
            else
            {
                logging.AddFilter("Microsoft.AspNetCore", LogLevel.Debug);
            }
        });
        _servers.Add(server);
        return server;
    }

    public RemotePhone Phone(string name, Uri? address = null)
    {
        var phone = new RemotePhone(address ?? Address, Path.Combine(Root, "profiles", name));
        _phones.Add(phone);
        return phone;
    }

    /// <summary>Two signed-in phones that name each other as partners.</summary>
    public (RemotePhone Alice, RemotePhone Bob) Pair()
    {
        var alice = Phone("alice").SignIn();
        var bob = Phone("bob").SignIn();
        bob.Await(bob.Doc($"users/{bob.UserId}").MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = alice.UserId }));
        bob.Await(bob.Doc($"users/{alice.UserId}").MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = bob.UserId }));
        return (alice, bob);
    }

    /// <summary>A port that was free a moment ago, for a server that must come back on the same address.</summary>
    public static int FreePort()
    {
        using var socket = new TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var phone in _phones)
        {
            phone.Dispose();
        }

        foreach (var server in _servers)
        {
            await server.DisposeAsync();
        }

        if (_database is not null)
        {
            NpgsqlConnection.ClearAllPools();
            using var admin = new NpgsqlConnection(AdminConnection);
            admin.Open();
            using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", admin);
            drop.ExecuteNonQuery();
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
