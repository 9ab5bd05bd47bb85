/*
 * Answers POSTs on one route by storing the request body as a key in an SQLite table with the
 * current time, so the cloud server's cost can be set against a plain insert. RunAsync creates the
 * file and table before it maps the route, then listens, prints its address and waits for
 * shutdown. ServerLoad starts it as a child process and reads the address from that printed line.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tavirel.Benchmarks;

/// <summary>
/// The yardstick for the cloud server: a bare Kestrel endpoint that does one SQLite insert per
/// request (WAL, pooled connections), with no rules, listeners or tokens. Run as a process of its own:
///   bare-endpoint --urls http://127.0.0.1:PORT --data FILE
/// </summary>
internal static class BareEndpoint
{
    public const string LikeRoute = "/like";

    public static async Task<int> RunAsync(string[] args)
    {
        var urls = args[Array.IndexOf(args, "--urls") + 1];
        var file = args[Array.IndexOf(args, "--data") + 1];
        // GetFullPath comes first so that a plain file name such as likes.db still yields a folder
        // to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var connection = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ConnectionString;
        using (var setup = new SqliteConnection(connection))
        {
            setup.Open();
            using var create = setup.CreateCommand();
            // The WAL mode is stored in the database file, so setting it once here covers the
            // later connections.
            create.CommandText = "PRAGMA journal_mode = WAL; CREATE TABLE IF NOT EXISTS likes (path TEXT PRIMARY KEY, at INTEGER NOT NULL);";
            create.ExecuteNonQuery();
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(urls);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapPost(LikeRoute, async (HttpContext http) =>
        {
            var path = await new StreamReader(http.Request.Body).ReadToEndAsync();
            await using var sqlite = new SqliteConnection(connection);
            await sqlite.OpenAsync();
            await using (var pragma = sqlite.CreateCommand())
            {
                // These two settings belong to a connection, not to the file, so they are applied
                // on each request. A writer that finds the file locked waits up to 5 seconds
                // before it fails.
                pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL;";
                await pragma.ExecuteNonQueryAsync();
            }

            await using var insert = sqlite.CreateCommand();
            // A path sent twice keeps its single row and takes the newer time.
            insert.CommandText = "INSERT INTO likes (path, at) VALUES ($path, $at) ON CONFLICT (path) DO UPDATE SET at = excluded.at";
            insert.Parameters.AddWithValue("$path", path);
            insert.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await insert.ExecuteNonQueryAsync();
            return Results.Json(new { committed = 1 });
        });
        await app.StartAsync();
        // Printed after StartAsync, so a parent that reads the line can connect at once.
        Console.WriteLine($"Bare endpoint on {string.Join(", ", app.Urls)}");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
