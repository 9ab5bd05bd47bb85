/*
 * Starts the cloud server from its command line and runs until shutdown, returning 0 after a
 * normal stop, 1 when a listed store, file or database error ends it, and 2 for bad arguments.
 */
namespace Tavirel.CloudServer;

internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        CloudServerOptions options;
        try
        {
            options = CloudServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Usage: dotnet run --project src/Tavirel.CloudServer -- --urls http://0.0.0.0:8700 --data <folder> [--postgres \"Host=...;Database=...\"]");
            return 2;
        }

        try
        {
            // The server is disposed before the exit code is returned, and the handler below
            // covers that too.
            await using var server = await CloudServer.StartAsync(options);
            await server.WaitForShutdownAsync();
            return 0;
        }
        catch (Exception e) when (e is Cloud.CloudStoreException or IOException or Npgsql.NpgsqlException)
        {
            Console.Error.WriteLine($"The cloud server could not start: {e.Message}");
            return 1;
        }
    }
}
