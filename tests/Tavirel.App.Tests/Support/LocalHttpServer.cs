/*
 * Serves real HTTP on the loopback interface, with answers the test can set or change while it
 * runs. The constructor picks a port and starts an accept loop, which hands each request to its
 * own task. That task looks up the path's route, redirect and hold under one lock, waits if asked
 * to, then answers. Dispose ends the loop and any waiting answers.
 */
using System.Net;
using System.Net.Sockets;

namespace Tavirel.App.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 whose answer per path the test sets.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Also the lock for _redirects and _holds, because the test thread writes these dictionaries
    /// while request tasks read them.
    /// </summary>
    private readonly Dictionary<string, (int Status, byte[] Body, TimeSpan Delay)> _routes = new();
    private readonly Dictionary<string, string> _redirects = new();
    private readonly Dictionary<string, TaskCompletionSource> _holds = new();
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
                // Closing the listener makes the pending wait throw, which is the usual way out of
                // this loop.
                return;
            }

            // Counted on arrival, so a request that is still held or delayed is already included
            // in Requests.
            Interlocked.Increment(ref _requests);
            // A separate task per request lets the loop go on accepting while another answer is
            // held back or delayed.
            _ = Task.Run(async () =>
            {
                (int Status, byte[] Body, TimeSpan Delay) route;
                string? location;
                TaskCompletionSource? gate;
                lock (_routes)
                {
                    // Only the path is looked up, without the query string: "/a?x=1" matches a
                    // route set as "/a". Paths need their leading slash, and an unknown one gets a
                    // 404 with an empty body. The values are copied here, so a later Route call
                    // does not alter this answer.
                    route = _routes.GetValueOrDefault(ctx.Request.Url!.AbsolutePath, (404, [], TimeSpan.Zero));
                    location = _redirects.GetValueOrDefault(ctx.Request.Url!.AbsolutePath);
                    gate = _holds.GetValueOrDefault(ctx.Request.Url!.AbsolutePath);
                }

                try
                {
                    if (gate is not null)
                    {
                        // A hold comes before the delay, so a path with both waits for its release
                        // first and then for the full delay. The token ends either wait on
                        // Dispose.
                        await gate.Task.WaitAsync(_stop.Token);
                    }

                    if (route.Delay > TimeSpan.Zero)
                    {
                        await Task.Delay(route.Delay, _stop.Token);
                    }

                    ctx.Response.StatusCode = route.Status;
                    if (location is not null)
                    {
                        ctx.Response.RedirectLocation = location;
                    }

                    // An answer to HEAD must carry no body, whatever the route holds.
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

    public void Dispose()
    {
        // Cancelling first frees the held and delayed requests; closing the listener then ends the
        // accept loop.
        _stop.Cancel();
        _listener.Close();
    }
}
