using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Tavirel.Engine;

/// <summary>
/// One running instance per profile: the first launch listens on a local socket; a later launch
/// hands its address (if any) to it and exits. Any process of the user can connect, so the
/// listener is bounded: a few connections at a time, each read with a time-out and a size limit,
/// and an accept loop that outlives every error. A hand-over counts only once the running
/// instance has answered that it took the address.
/// </summary>
public sealed class SingleInstanceChannel : IDisposable
{
    /// <summary>Connections read at the same time; later ones are closed at once (their sender tries again).</summary>
    public const int MaxConnections = 16;

    private const int MaxMessageBytes = 8 * 1024;
    private const byte Taken = 0x06;
    private const int HandOverAttempts = 5;

    // Unix socket paths hold about 108 bytes, the terminating zero included.
    private const int MaxSocketPathBytes = 100;

    // A launch sends its address at once: a second is plenty, and frees a slot taken by an idle connection.
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(2);

    private readonly Socket? _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _path;
    private int _open;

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

    /// <summary>Raised on a pool thread with each address handed over by a later launch ("" for none).</summary>
    public event Action<string>? Received;

    /// <summary>Raised on a pool thread with what went wrong on the channel (for the log); already escaped and cut.</summary>
    public event Action<string>? Trouble;

    /// <summary>Why this instance could not listen (it then runs alone, without hand-overs), or null.</summary>
    public string? Problem { get; }

    /// <summary>
    /// The socket path of a profile's data folder: in the user's runtime folder when it is a private
    /// one, else in a private folder ("run", mode 0700) inside the profile's data folder. Never in a
    /// shared folder, where another user could take the name first.
    /// </summary>
    public static string SocketPathFor(string profileDataFolder, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var full = Path.GetFullPath(profileDataFolder);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16].ToLowerInvariant();
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && Path.IsPathFullyQualified(runtime) && IsPrivateFolder(runtime))
        {
            var inRuntime = Path.Combine(runtime, $"tavirel-{hash}.sock");
            if (Encoding.UTF8.GetByteCount(inRuntime) < MaxSocketPathBytes)
            {
                return inRuntime;
            }
        }

        // One profile per folder: the name needs no hash, and shrinks to one letter when the path is long.
        var folder = Path.Combine(full, "run");
        var path = Path.Combine(folder, "tavirel.sock");
        return Encoding.UTF8.GetByteCount(path) < MaxSocketPathBytes ? path : Path.Combine(folder, "s");
    }

    /// <summary>
    /// Becomes the running instance (returns the channel) or, when another instance answers,
    /// hands <paramref name="address"/> to it and returns null.
    /// </summary>
    public static SingleInstanceChannel? TryStart(string socketPath, string? address) => TryStart(socketPath, address, out _);

    /// <summary>
    /// As <see cref="TryStart(string, string?)"/>; when another instance holds the socket but did not
    /// take the address, returns null with the reason in <paramref name="handOverFailure"/>.
    /// </summary>
    public static SingleInstanceChannel? TryStart(string socketPath, string? address, out string? handOverFailure)
    {
        handOverFailure = null;
        if (Encoding.UTF8.GetByteCount(socketPath) >= MaxSocketPathBytes)
        {
            return new SingleInstanceChannel(null, socketPath, $"Opened addresses cannot be handed to this window: the socket path {socketPath} is too long.");
        }

        if (SecurityProblem(socketPath) is { } unsafeReason)
        {
            return new SingleInstanceChannel(null, socketPath, "Opened addresses cannot be handed to this window: " + unsafeReason);
        }

        switch (HandOver(socketPath, address ?? string.Empty))
        {
            case HandOverOutcome.Taken:
                return null;
            case HandOverOutcome.NotAnswering:
                handOverFailure = $"Tavirel is already running for this profile but did not take the address ({socketPath} does not answer). Try again in a moment.";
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

            listener.Listen(MaxConnections);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            // A folder we cannot write must not stop the app: it runs without the hand-over.
            listener.Dispose();
            return new SingleInstanceChannel(null, socketPath, $"Opened addresses cannot be handed to this window ({socketPath}: {e.Message}).");
        }

        return new SingleInstanceChannel(listener, socketPath);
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private enum HandOverOutcome
    {
        NobodyListens,
        Taken,
        NotAnswering,
    }

    /// <summary>The folder must be ours and closed to others; the socket, when there, ours too.</summary>
    private static string? SecurityProblem(string socketPath)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        var folder = Path.GetDirectoryName(socketPath)!;
        try
        {
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the folder {folder} cannot be created ({e.Message}).";
        }

        if (!IsPrivateFolder(folder))
        {
            return $"the folder {folder} is not private to this user.";
        }

        return File.Exists(socketPath) && !OwnedByMe(socketPath) ? $"{socketPath} belongs to another user." : null;
    }

    private static bool IsPrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        try
        {
            var info = new DirectoryInfo(folder);
            if (!info.Exists || info.LinkTarget is not null || !OwnedByMe(folder))
            {
                return false;
            }

            const UnixFileMode others = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (info.UnixFileMode & others) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool OwnedByMe(string path) => Posix.OwnerOf(path) is { } owner && owner == Posix.geteuid();

    private static HandOverOutcome HandOver(string socketPath, string address)
    {
        if (!File.Exists(socketPath))
        {
            return HandOverOutcome.NobodyListens;
        }

        var bytes = Encoding.UTF8.GetBytes(address);
        if (bytes.Length > MaxMessageBytes)
        {
            bytes = bytes[..MaxMessageBytes];
        }

        // A busy instance closes the connection without an answer: try again a few times, then give up.
        for (var attempt = 0; attempt < HandOverAttempts; attempt++)
        {
            using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                using (var connecting = new CancellationTokenSource(ConnectTimeout))
                {
                    client.ConnectAsync(new UnixDomainSocketEndPoint(socketPath), connecting.Token).AsTask().GetAwaiter().GetResult();
                }

                client.SendTimeout = (int)AnswerTimeout.TotalMilliseconds;
                client.Send(bytes);
                client.Shutdown(SocketShutdown.Send);
                client.ReceiveTimeout = (int)AnswerTimeout.TotalMilliseconds;
                var answer = new byte[1];
                if (client.Receive(answer) == 1 && answer[0] == Taken)
                {
                    return HandOverOutcome.Taken;
                }
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable)
            {
                // Nobody listens (any more): a file left by a crash, or an instance that just closed.
                return HandOverOutcome.NobodyListens;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
            }

            Thread.Sleep(250 * (attempt + 1));
        }

        return HandOverOutcome.NotAnswering;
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
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of file handles, say: say so, pause, and go on listening.
                Report($"Accepting a hand-over failed: {e.Message}");
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(100), _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                continue;
            }

            if (Interlocked.Increment(ref _open) > MaxConnections)
            {
                Interlocked.Decrement(ref _open);
                client.Dispose();
                continue;
            }

            _ = HandleAsync(client);
        }
    }

    private async Task HandleAsync(Socket client)
    {
        try
        {
            using (client)
            {
                var buffer = new byte[MaxMessageBytes];
                var total = 0;
                try
                {
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                    timeout.CancelAfter(ReadTimeout);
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
                catch (Exception e) when (e is OperationCanceledException or SocketException)
                {
                    return;
                }

                var text = Encoding.UTF8.GetString(buffer, 0, total);
                try
                {
                    Received?.Invoke(text);
                }
                catch (Exception e)
                {
                    Report($"A hand-over of {EngineLog.Escape(text)} could not be delivered: {e.Message}");
                    return;
                }

                try
                {
                    await client.SendAsync(new[] { Taken }, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException)
                {
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    private void Report(string text)
    {
        if (Trouble is { } handlers)
        {
            handlers(text);
        }
        else
        {
            Console.Error.WriteLine(text);
        }
    }

    /// <summary>Who owns a file: statx(2), whose layout is the same on every Linux architecture.</summary>
    private static class Posix
    {
        private const int AtFdCwd = -100;
        private const int AtSymlinkNoFollow = 0x100;
        private const uint StatxUid = 0x8;
        private const int StatxUidOffset = 20;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern uint geteuid();

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

        /// <summary>The owner's user id, or null when it cannot be read (then nothing is trusted).</summary>
        public static uint? OwnerOf(string path)
        {
            if (!OperatingSystem.IsLinux())
            {
                // Elsewhere the folder's mode is the guard; the owner check needs Linux's statx.
                return geteuid();
            }

            var buffer = new byte[256];
            try
            {
                return statx(AtFdCwd, path, AtSymlinkNoFollow, StatxUid, buffer) == 0 ? BitConverter.ToUInt32(buffer, StatxUidOffset) : null;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or ArgumentException)
            {
                return null;
            }
        }
    }
}
