using System.Collections;
using System.Net;
using System.Net.Sockets;
using Tavirel.Engine;
using Tavirel.Engine.Tests.Runtime;

namespace Tavirel.Engine.Tests.Services;

/// <summary>Requests against a real HTTP listener on 127.0.0.1.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    private readonly CancellationTokenSource _stop = new();
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public WebRequestTests()
    {
        var port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Serve();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        _host.Dispose();
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(async () =>
            {
                var path = ctx.Request.Url!.AbsolutePath;
                switch (path)
                {
                    case "/ok":
                        await Write(ctx, 200, "héllo");
                        break;
                    case "/missing":
                        await Write(ctx, 404, "no");
                        break;
                    case "/redirect":
                        ctx.Response.StatusCode = 302;
                        ctx.Response.RedirectLocation = _base + "ok";
                        ctx.Response.Close();
                        break;
                    case "/slow":
                        await Task.Delay(3000);
                        await Write(ctx, 200, "late");
                        break;
                    case "/binary":
                        ctx.Response.StatusCode = 200;
                        await ctx.Response.OutputStream.WriteAsync(new byte[] { 0xC3, 0x28, 0xFF });
                        ctx.Response.Close();
                        break;
                }
            });
        }
    }

    private static async Task Write(HttpListenerContext ctx, int status, string body)
    {
        ctx.Response.StatusCode = status;
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private WebRequest Run(WebRequest request)
    {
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
