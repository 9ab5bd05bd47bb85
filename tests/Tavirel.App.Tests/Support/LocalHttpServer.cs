using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Tavirel.App.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 whose answer per path the test sets.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (int Status, byte[] Body, TimeSpan Delay)> _routes = new();
    private readonly Dictionary<string, string> _redirects = new();
    private readonly Dictionary<string, TaskCompletionSource> _holds = new();
    private readonly Dictionary<string, (long Length, byte Filler, bool Declared, StrongBox<long> Sent)> _streams = new();
    private int _requests;

    public LocalHttpServer()
    {
        // HttpListener needs a definite port in its prefix. Binding a socket to port 0 makes the
        // system choose a free one, which must be released before the listener can take it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        _ = ServeAsync();
    }

    public string BaseAddress { get; }

    public int Requests => Volatile.Read(ref _requests);

    public void Route(string path, int status, string body = "", TimeSpan delay = default) =>
        Route(path, status, System.Text.Encoding.UTF8.GetBytes(body), delay);

    /// <summary>Answers <paramref name="path"/> with these bytes as they are (also bytes that are no UTF-8).</summary>
    public void Route(string path, int status, byte[] body, TimeSpan delay = default)
    {
        lock (_routes)
        {
            _routes[path] = (status, body, delay);
        }
    }

    /// <summary>
    /// Answers <paramref name="path"/> with <paramref name="length"/> bytes of <paramref name="filler"/>, written in
    /// chunks as the client reads (never held whole), with or without a declared length. The returned counter holds
    /// the bytes the client took before it stopped reading.
    /// </summary>
    public StrongBox<long> RouteStream(string path, long length, byte filler, bool declareLength)
    {
        var sent = new StrongBox<long>();
        lock (_routes)
        {
            _streams[path] = (length, filler, declareLength, sent);
        }

        return sent;
    }

    /// <summary>Keeps the answers of <paramref name="path"/> back until the returned action releases them.</summary>
    public Action Hold(string path)
    {
        // Asynchronous continuations keep the held answers from being sent on the test's thread,
        // inside its call to the release action.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_routes)
        {
            _holds[path] = gate;
        }

        // Releasing twice does no harm. The gate stays registered once open, so later requests to
        // the path pass straight through.
        return () => gate.TrySetResult();
    }

    /// <summary>Answers <paramref name="path"/> with a 302 to <paramref name="location"/>.</summary>
    public void Redirect(string path, string location)
    {
        lock (_routes)
        {
            _routes[path] = (302, [], TimeSpan.Zero);
            _redirects[path] = location;
        }
    }

    private async Task ServeAsync()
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

            Interlocked.Increment(ref _requests);
            _ = Task.Run(async () =>
            {
                (int Status, byte[] Body, TimeSpan Delay) route;
                string? location;
                TaskCompletionSource? gate;
                (long Length, byte Filler, bool Declared, StrongBox<long> Sent) stream;
                lock (_routes)
                {
                    stream = _streams.GetValueOrDefault(ctx.Request.Url!.AbsolutePath);
                    route = _routes.GetValueOrDefault(ctx.Request.Url!.AbsolutePath, (404, [], TimeSpan.Zero));
                    location = _redirects.GetValueOrDefault(ctx.Request.Url!.AbsolutePath);
                    gate = _holds.GetValueOrDefault(ctx.Request.Url!.AbsolutePath);
                }

                try
                {
                    if (gate is not null)
                    {
                        await gate.Task.WaitAsync(_stop.Token);
                    }

                    if (route.Delay > TimeSpan.Zero)
                    {
                        await Task.Delay(route.Delay, _stop.Token);
                    }

                    // No connection outlives its answer: a later server given the same port must never see a
                    // pooled connection that this one's closed listener no longer serves.
                    ctx.Response.KeepAlive = false;
                    if (stream.Sent is not null)
                    {
                        await StreamAsync(ctx.Response, stream.Length, stream.Filler, stream.Declared, stream.Sent);
                        return;
                    }

                    ctx.Response.StatusCode = route.Status;
                    if (location is not null)
                    {
                        ctx.Response.RedirectLocation = location;
                    }

                    if (ctx.Request.HttpMethod != "HEAD")
                    {
                        await ctx.Response.OutputStream.WriteAsync(route.Body);
                    }

                    ctx.Response.Close();
                }
                catch (Exception)
                {
                    // The test ended first.
                }
            });
        }
    }

    private async Task StreamAsync(HttpListenerResponse response, long length, byte filler, bool declared, StrongBox<long> sent)
    {
        response.StatusCode = 200;
        if (declared)
        {
            response.ContentLength64 = length;
        }
        else
        {
            response.SendChunked = true;
        }

        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, filler);
        try
        {
            for (long left = length; left > 0 && !_stop.IsCancellationRequested; left -= chunk.Length)
            {
                var size = (int)Math.Min(left, chunk.Length);
                await response.OutputStream.WriteAsync(chunk.AsMemory(0, size), _stop.Token);
                Interlocked.Add(ref sent.Value, size);
            }

            response.Close();
        }
        catch (Exception)
        {
            // The client stopped reading and closed the connection.
            response.Abort();
        }
    }

    public void Dispose()
    {
        // Cancelling first frees the held and delayed requests; closing the listener then ends the
        // accept loop.
        _stop.Cancel();
        _listener.Close();
    }
}
