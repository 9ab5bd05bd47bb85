using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Tavirel.Engine;

/// <summary>
/// One running instance per profile: the first launch listens on a local socket; a later launch
/// hands its address (if any) to it and exits.
/// </summary>
public sealed class SingleInstanceChannel : IDisposable
{
    private const int MaxMessageBytes = 8 * 1024;
    private readonly Socket? _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _path;

    private SingleInstanceChannel(Socket? listener, string path, string? problem = null)
    {
        _listener = listener;
        _path = path;
        Problem = problem;
        if (listener is not null)
        {
            _ = AcceptLoopAsync();
        }
    }

    /// <summary>Why this instance could not listen (it then runs alone, without hand-overs), or null.</summary>
    public string? Problem { get; }

    /// <summary>Raised on a pool thread with each address handed over by a later launch ("" for none).</summary>
    public event Action<string>? Received;

    /// <summary>The socket path of a profile's data folder.</summary>
    public static string SocketPathFor(string profileDataFolder)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(profileDataFolder))))[..16].ToLowerInvariant();
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var folder = !string.IsNullOrEmpty(runtime) && Directory.Exists(runtime) ? runtime : profileDataFolder;
        var path = Path.Combine(folder, $"tavirel-{hash}.sock");
        // Unix socket paths are limited to about 100 bytes.
        return path.Length < 100 ? path : Path.Combine(Path.GetTempPath(), $"tavirel-{hash}.sock");
    }

    /// <summary>
    /// Becomes the running instance (returns the channel) or, when another instance answers,
    /// hands <paramref name="address"/> to it and returns null.
    /// </summary>
    public static SingleInstanceChannel? TryStart(string socketPath, string? address)
    {
        if (TryHandOver(socketPath, address ?? string.Empty))
        {
            return null;
        }

        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // Nobody answers: a leftover socket file from a crash is removed.
            if (File.Exists(socketPath))
            {
                File.Delete(socketPath);
            }

            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            listener.Listen(8);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            // A folder we cannot write must not stop the app: it runs without the hand-over.
            listener.Dispose();
            return new SingleInstanceChannel(null, socketPath, $"Opened addresses cannot be handed to this window ({socketPath}: {e.Message}).");
        }

        return new SingleInstanceChannel(listener, socketPath);
    }

    private static bool TryHandOver(string socketPath, string address)
    {
        if (!File.Exists(socketPath))
        {
            return false;
        }

        try
        {
            using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            client.Connect(new UnixDomainSocketEndPoint(socketPath));
            var bytes = Encoding.UTF8.GetBytes(address);
            if (bytes.Length > MaxMessageBytes)
            {
                bytes = bytes[..MaxMessageBytes];
            }

            client.Send(bytes);
            client.Shutdown(SocketShutdown.Send);
            // Wait for the listener to close its side so the message has been read.
            var ack = new byte[1];
            client.ReceiveTimeout = 2000;
            try
            {
                client.Receive(ack);
            }
            catch (SocketException)
            {
            }

            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener!.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = HandleAsync(client);
        }
    }

    private async Task HandleAsync(Socket client)
    {
        using (client)
        {
            var buffer = new byte[MaxMessageBytes];
            var total = 0;
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                while (total < buffer.Length)
                {
                    var read = await client.ReceiveAsync(buffer.AsMemory(total), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    total += read;
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException)
            {
                return;
            }

            var text = Encoding.UTF8.GetString(buffer, 0, total);
            Received?.Invoke(text);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_listener is null)
        {
            return;
        }

        _listener.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (IOException)
        {
        }
    }
}
