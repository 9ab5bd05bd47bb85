using Microsoft.Extensions.Logging;
using Npgsql;
using Tavirel.CloudServer;

namespace Tavirel.TestSupport;

/// <summary>
/// Cloud servers in this process on 127.0.0.1 with a random port, on a temp data folder or on a
/// fresh database of the PostgreSQL test cluster named by TAVIREL_TEST_POSTGRES (.ci/postgres starts one).
/// </summary>
internal sealed class TestCloudServer : IAsyncDisposable
{
    public const string PostgresVariable = "TAVIREL_TEST_POSTGRES";

    private readonly List<CloudServer.CloudServer> _servers = [];
    private readonly string? _database;
    private readonly Action<CloudServerOptions>? _configure;

    private TestCloudServer(bool postgres, Action<CloudServerOptions>? configure)
    {
        _configure = configure;
        Root = Path.Combine(Path.GetTempPath(), "tavirel-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (postgres)
        {
            _database = "tavirel_" + Guid.NewGuid().ToString("N")[..12];
            using var admin = new NpgsqlConnection(AdminConnection);
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {_database}", admin);
            create.ExecuteNonQuery();
        }
    }

    /// <summary>Why a PostgreSQL test cannot run here, or null when it can.</summary>
    public static string? PostgresMissing => AdminConnection is null
        ? $"No PostgreSQL test cluster: {PostgresVariable} is not set (.ci/run starts one with .ci/postgres)."
        : null;

    public string Root { get; }

    public string DataFolder => Path.Combine(Root, "data");

    /// <summary>The first server's address.</summary>
    public Uri Address => _servers[0].Addresses[0];

    public CloudServer.CloudServer Server => _servers[0];

    /// <summary>The connection string of this server's own PostgreSQL database (null on the cloud file).</summary>
    public string? PostgresConnection => _database is null ? null : new NpgsqlConnectionStringBuilder(AdminConnection) { Database = _database }.ConnectionString;

    private static string? AdminConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } text ? text : null;

    public static async Task<TestCloudServer> StartAsync(bool postgres, Action<CloudServerOptions>? configure = null)
    {
        var test = new TestCloudServer(postgres, configure);
        try
        {
            await test.StartServerAsync();
        }
        catch
        {
            await test.DisposeAsync();
            throw;
        }

        return test;
    }

    /// <summary>Another server process on the same database, or the same server again after a stop.</summary>
    public async Task<CloudServer.CloudServer> StartServerAsync(int port = 0)
    {
        var options = new CloudServerOptions { Urls = $"http://127.0.0.1:{port}" };
        if (_database is not null)
        {
            options.Postgres = PostgresConnection;
        }
        else
        {
            options.DataFolder = DataFolder;
        }

        _configure?.Invoke(options);
        var server = await CloudServer.CloudServer.StartAsync(options, logging =>
        {
            if (Environment.GetEnvironmentVariable("TAVIREL_TEST_SERVER_LOG") is null)
            {
                logging.ClearProviders();
            }
        });
        _servers.Add(server);
        return server;
    }

    /// <summary>A port that was free a moment ago, for a server that must come back on the same address.</summary>
    public static int FreePort()
    {
        using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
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
