/*
 * Sends web requests through a routine to a local listener and checks the result kind, status
 * code, text and error each one ends with. The constructor registers the answers to be served; a
 * test then builds a request, sets its limits and hands it to Run, which starts the send in a
 * fresh scene and keeps the host running until the routine has finished. xUnit builds a new
 * instance for each case, so server and host are not shared between cases, and Dispose closes
 * both.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Tavirel.App.Tests.Support;
using Tavirel.Engine;
using Tavirel.Engine.Tests.Runtime;

namespace Tavirel.Engine.Tests.Services;

/// <summary>Requests against a real HTTP listener on 127.0.0.1.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// Tests append paths such as "ok" without a slash, so this must end with one, while the routes
    /// are registered with a leading slash.
    /// </summary>
    private readonly string _base;
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public WebRequestTests()
    {
        _base = _server.BaseAddress;
        _server.Route("/ok", 200, "héllo");
        _server.Route("/missing", 404, "no");
        _server.Redirect("/redirect", _base + "ok");
        _server.Route("/slow", 200, "late", TimeSpan.FromSeconds(3));
        _server.Route("/binary", 200, [0xC3, 0x28, 0xFF]);
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. It can be read only after Start, and Stop
        // leaves nothing of ours listening there, so a connection is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private WebRequest Run(WebRequest request)
    {
        // Set only when the routine resumes after the send, so it also turns true for failed
        // requests. The 30 second allowance is well above the 3 second delay of the slow route.
        var done = false;
        RoutineRunner runner = null!;
        _host.LoadScene(() => runner = new GameObject("R").AddComponent<RoutineRunner>());
        runner.Run(Body());
        Assert.True(_host.RunUntilReal(() => done, TimeSpan.FromSeconds(30)));
        return request;

        IEnumerator Body()
        {
            yield return request.SendWebRequest();
            done = true;
        }
    }

    [Theory]
    [InlineData("GET", "ok", WebRequestResult.Success, 200, "héllo")]
    [InlineData("GET", "missing", WebRequestResult.ProtocolError, 404, "no")]
    [InlineData("GET", "redirect", WebRequestResult.Success, 200, "héllo")]
    [InlineData("HEAD", "ok", WebRequestResult.Success, 200, "")]
    [InlineData("HEAD", "missing", WebRequestResult.ProtocolError, 404, "")]
    [InlineData("GET", "binary", WebRequestResult.DataProcessingError, 200, "")]
    public void Result_kinds_from_a_real_server(string method, string path, WebRequestResult result, int code, string text)
    {
        using var request = Run(method == "GET" ? WebRequest.Get(_base + path) : WebRequest.Head(_base + path));
        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(text, request.Text);
        Assert.Equal(result == WebRequestResult.Success, request.Error is null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_answer_stops_being_read_at_the_limit(bool declaredLength)
    {
        // 512 MiB against a limit of 1 MiB: reading on to the end would push the server's count
        // far beyond the 64 MiB accepted below.
        const long answer = 512L * 1024 * 1024;
        var sent = _server.RouteStream("/huge", answer, (byte)'x', declaredLength);
        var request = WebRequest.Get(_base + "huge");
        request.MaxBodyBytes = 1024 * 1024;

        using var done = Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, done.Result);
        Assert.True(done.BodyTooLarge);
        Assert.Equal("", done.Text);
        Assert.Equal("The answer is larger than 1048576 bytes.", done.Error);
        // What the server got rid of is the limit plus the sockets' buffers, not the answer.
        Assert.InRange(Settled(sent), 0, 64L * 1024 * 1024);
    }

    [Fact]
    public void An_answer_within_the_limit_is_read_whole()
    {
        _server.RouteStream("/fits", 300_000, (byte)'y', declareLength: false);
        var request = WebRequest.Get(_base + "fits");
        // Exactly the size of the answer, as each 'y' is one byte, which pins the limit as
        // inclusive.
        request.MaxBodyBytes = 300_000;

        using var done = Run(request);

        Assert.Equal(WebRequestResult.Success, done.Result);
        Assert.False(done.BodyTooLarge);
        Assert.Equal(new string('y', 300_000), done.Text);
    }

    /// <summary>The server's count once it no longer grows (the refused connection is closed).</summary>
    private static long Settled(System.Runtime.CompilerServices.StrongBox<long> sent)
    {
        // No count equals -1, so the first pass always waits. The loop ends once two reads 200 ms
        // apart agree, or after 50 passes, about ten seconds.
        var last = -1L;
        for (var i = 0; i < 50 && Interlocked.Read(ref sent.Value) != last; i++)
        {
            last = Interlocked.Read(ref sent.Value);
            Thread.Sleep(200);
        }

        return Interlocked.Read(ref sent.Value);
    }

    [Fact]
    public void A_refused_port_is_a_connection_error()
    {
        using var request = Run(WebRequest.Get($"http://127.0.0.1:{FreePort()}/"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_reply_slower_than_the_time_out_is_a_connection_error()
    {
        var request = WebRequest.Get(_base + "slow");
        request.Timeout = TimeSpan.FromMilliseconds(200);
        using var done = Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, done.Result);
        Assert.Equal("Request timeout", done.Error);
    }
}
