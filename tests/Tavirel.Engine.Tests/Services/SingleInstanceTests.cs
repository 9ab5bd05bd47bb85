/*
 * Checks the channel through which a second launch hands its address to the running instance over
 * a Unix domain socket. TryStart has three outcomes here: a channel without a Problem when the
 * launch becomes the running instance, null when another instance holds the socket, with a failure
 * text if the address was not taken, and a channel with a Problem when the place cannot be relied
 * on. Plain sockets, stale files and idle connections play the other side. The last tests cover
 * where the socket goes and how outside text is escaped for the log.
 */
using System.Net.Sockets;
using System.Text;
using Tavirel.Engine;

namespace Tavirel.Engine.Tests.Services;

/// <summary>
/// The tests set Unix file modes, which Windows does not support. The attribute informs the
/// platform analyzer and skips nothing at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SingleInstanceTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavirel-tests", Guid.NewGuid().ToString("N"));

    public SingleInstanceTests()
    {
        Directory.CreateDirectory(_root);
    }

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    /// <summary>A folder of our own, closed to others, as the socket needs.</summary>
    private string PrivateFolder(string name)
    {
        var folder = Path.Combine(_root, name);
        // The mode counts only for a directory this call creates, as an existing one keeps its
        // own, so each name is used once per test.
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    /// <summary>
    /// Binding creates the socket file, and nobody accepts: connections wait in the system's queue,
    /// whose length the backlog sets. To a launch this looks like an instance that hangs.
    /// </summary>
    private static Socket Listen(string path, int backlog)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        socket.Listen(backlog);
        return socket;
    }

    [Fact]
    public void A_second_launch_hands_its_address_to_the_running_instance_as_a_deep_link()
    {
        using var host = HeadlessHost.Create();
        var socket = SingleInstanceChannel.SocketPathFor(host.Folders.PersistentDataPath);
        using var first = SingleInstanceChannel.TryStart(socket, null);
        Assert.NotNull(first);
        Assert.Null(first!.Problem);
        first.Received += host.ReceiveDeepLink;

        var links = new List<string>();
        host.DeepLinkActivated += links.Add;
        // Null together with a null failure means the address was handed over and this launch has
        // nothing left to do.
        Assert.Null(SingleInstanceChannel.TryStart(socket, "https://tavirel.app/?inviterUserId=abc", out var failure));
        Assert.Null(failure);

        // The host is run until the link arrives, because ReceiveDeepLink only passes it to the
        // host; after 30 seconds the test fails.
        Assert.True(host.RunUntilReal(() => links.Count == 1, TimeSpan.FromSeconds(30)));
        Assert.Equal("https://tavirel.app/?inviterUserId=abc", links[0]);
        Assert.Equal("https://tavirel.app/?inviterUserId=abc", host.AbsoluteUrl);
    }

    [Fact]
    public void A_stale_socket_file_from_a_crash_does_not_block_the_next_launch()
    {
        var path = Path.Combine(PrivateFolder("run"), "tavirel.sock");
        // Any existing file at the path, even an empty ordinary one, makes a bind fail with
        // "address in use", so TryStart has to clear it first.
        File.WriteAllText(path, "");
        using var channel = SingleInstanceChannel.TryStart(path, null);
        Assert.NotNull(channel);
        Assert.Null(channel!.Problem);
    }

    [Fact]
    public async Task A_flood_of_idle_connections_leaves_the_channel_taking_later_hand_overs()
    {
        var path = Path.Combine(PrivateFolder("run"), "tavirel.sock");
        using var running = SingleInstanceChannel.TryStart(path, null);
        Assert.NotNull(running);
        var received = new List<string>();
        running!.Received += text =>
        {
            // Received may be raised on another thread, so the list is locked here and again where
            // it is read.
            lock (received)
            {
                received.Add(text);
            }
        };

        var flood = new List<Socket>();
        try
        {
            for (var i = 0; i < 1500; i++)
            {
                var idle = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Added before connecting, so that the finally block disposes it even when the
                // connection fails.
                flood.Add(idle);
                // Once the queue is full a connection could wait for long, so each gets at most
                // two seconds.
                using var connecting = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                try
                {
                    await idle.ConnectAsync(new UnixDomainSocketEndPoint(path), connecting.Token);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    // A full queue refuses some: the flood goes on.
                }
            }

            // While the idle ones are still open, a later launch gets through.
            Assert.Null(SingleInstanceChannel.TryStart(path, "https://tavirel.app/?inviterUserId=late", out var failure));
            Assert.Null(failure);
        }
        finally
        {
            // The idle sockets are closed only after the hand-over, since closing them earlier
            // would end the flood it has to get through.
            flood.ForEach(socket => socket.Dispose());
        }

        // Nothing waits here: the running channel must have raised Received by the time the later
        // launch got its null.
        lock (received)
        {
            Assert.Contains("https://tavirel.app/?inviterUserId=late", received);
        }
    }

    /// <summary>
    /// On Linux a backlog of 1 holds two waiting connections. With one queued, the launch still
    /// connects and then gets no answer; with eight tried, the queue is full and the connection
    /// itself cannot go through. Both must end with a reason.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public async Task A_launch_facing_an_instance_that_never_answers_gives_up_with_a_reason(int queued)
    {
        var path = Path.Combine(PrivateFolder("run"), "tavirel.sock");
        using var hung = Listen(path, backlog: 1);
        var waiting = new List<Socket>();
        for (var i = 0; i < queued; i++)
        {
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            waiting.Add(socket);
            // Without blocking, a connection to a full queue throws at once instead of hanging the
            // test, and the catch below lets it pass.
            socket.Blocking = false;
            try
            {
                socket.Connect(new UnixDomainSocketEndPoint(path));
            }
            catch (SocketException)
            {
            }
        }

        try
        {
            string? failure = null;
            // The launch runs on a pool thread so that the wait can be bounded. The failure text
            // is written through the captured variable and may be read only after the await.
            var launch = Task.Run(() => SingleInstanceChannel.TryStart(path, "https://tavirel.app/?inviterUserId=abc", out failure));

            // A bound for the test only: a launch that blocks for good fails it instead of hanging the run.
            Assert.Null(await launch.WaitAsync(TimeSpan.FromSeconds(60)));
            Assert.Contains("did not take the address", failure);
        }
        finally
        {
            waiting.ForEach(socket => socket.Dispose());
        }
    }

    [Theory]
    [InlineData("folder open to others", "not private")]
    [InlineData("socket of another user", "belongs to another user")]
    public void An_address_is_never_handed_to_a_socket_someone_else_could_have_put_there(string situation, string reason)
    {
        if (situation == "socket of another user" && Environment.UserName != "root")
        {
            // Only root can give a file to another user; CI runs as root.
            return;
        }

        var folder = PrivateFolder("shared");
        var path = Path.Combine(folder, "tavirel.sock");
        using var squatter = Listen(path, backlog: 4);
        // Lets the Accept at the end throw when nobody is waiting, instead of blocking.
        squatter.Blocking = false;
        if (situation == "folder open to others")
        {
            // C# has no octal literals, so the mode is parsed from text. Only the folder is opened
            // up; the socket still belongs to the current user.
            File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32("777", 8));
        }
        else
        {
            // The test runs as root in this case, so any user id other than 0 makes the socket a
            // foreign one.
            using var chown = System.Diagnostics.Process.Start("chown", ["65534", path])!;
            chown.WaitForExit();
            Assert.Equal(0, chown.ExitCode);
        }

        using var channel = SingleInstanceChannel.TryStart(path, "https://tavirel.app/?inviterUserId=secret");

        Assert.NotNull(channel);
        Assert.Contains(reason, channel!.Problem);
        // The exception proves that no connection was ever queued, so the address cannot have
        // reached the other socket.
        Assert.Throws<SocketException>(() => squatter.Accept().Dispose());
        Assert.True(File.Exists(path), "The other user's socket must be left alone.");
    }

    /// <summary>
    /// The long profile path has a folder name of 120 characters, more than a Unix socket address
    /// holds on Linux (about 108 bytes). In that case the file is called "s" instead of
    /// tavirel.sock.
    /// </summary>
    public static TheoryData<string, string?, string> Places => new()
    {
        // name, runtime folder (as made by the test: "private", "open" or missing), where the socket goes
        { "private runtime folder", "private", "runtime" },
        { "runtime folder open to others", "open", "profile" },
        { "missing runtime folder", null, "profile" },
        { "long profile path", null, "profile, short" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_socket_lives_in_a_private_folder_never_in_a_shared_one(string name, string? runtime, string expected)
    {
        string? runtimeFolder = null;
        if (runtime is not null)
        {
            runtimeFolder = PrivateFolder("xdg");
            if (runtime == "open")
            {
                File.SetUnixFileMode(runtimeFolder, (UnixFileMode)Convert.ToInt32("777", 8));
            }
        }

        var profile = name == "long profile path" ? Path.Combine(_root, new string('p', 120)) : Path.Combine(_root, "profile");
        // In the rows without a runtime folder the variable is still set, but names a folder that
        // was never made. Other variables read as unset.
        var path = SingleInstanceChannel.SocketPathFor(profile, variable => variable == "XDG_RUNTIME_DIR" ? runtimeFolder ?? Path.Combine(_root, "gone") : null);

        switch (expected)
        {
            case "runtime":
                Assert.Equal(runtimeFolder, Path.GetDirectoryName(path));
                break;
            case "profile":
                Assert.Equal(Path.Combine(profile, "run", "tavirel.sock"), path);
                break;
            default:
                Assert.Equal(Path.Combine(profile, "run", "s"), path);
                break;
        }

        // GetTempPath ends in a separator and GetDirectoryName does not, so it is trimmed;
        // otherwise the two could never be equal and the check would prove nothing.
        Assert.NotEqual(Path.TrimEndingDirectorySeparator(Path.GetTempPath()), Path.GetDirectoryName(path));
    }

    [Theory]
    [InlineData("https://tavirel.app/\n2026-01-01 [ERR] forged", "https://tavirel.app/\\u000a2026-01-01 [ERR] forged")]
    [InlineData("a\u2028b\u0007", "a\\u2028b\\u0007")]
    public void Text_from_outside_is_escaped_for_the_log(string text, string logged)
    {
        Assert.Equal(logged, EngineLog.Escape(text));
    }

    [Fact]
    public void Text_from_outside_is_cut_for_the_log()
    {
        var logged = EngineLog.Escape(new string('a', 9000), max: 200);

        Assert.StartsWith(new string('a', 200) + "…", logged);
        // The kept text and the ellipsis take 201 characters, which leaves at most 38 for whatever
        // Escape adds after them.
        Assert.True(logged.Length < 240, logged);
    }
}
