using System.Net.Sockets;
using System.Text;

namespace Tavirel.Engine;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>
/// One HTTP request (GET or HEAD) that a routine waits on: <c>yield return request.SendWebRequest();</c>.
/// Redirects are followed; a time-out counts as a connection error. With <see cref="MaxBodyBytes"/> set, reading
/// stops at that many bytes: a longer answer is a data-processing error with <see cref="BodyTooLarge"/> set.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // HttpClient's own limit is off because it would apply to all requests alike; RunAsync
        // enforces each request's Timeout through a token instead.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private Task? _task;
    /// <summary>
    /// Volatile because the background task writes it while another thread polls it.
    /// </summary>
    private volatile bool _done;
    private bool _disposed;

    private WebRequest(string url, HttpMethod method)
    {
        Url = url;
        Method = method;
    }

    /// <summary>The time-out of new requests; set <see cref="Timeout"/> to zero or less to wait without limit.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>
    /// Read once when the background task starts, so set it before sending.
    /// </summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>The most body bytes read; zero or less reads the whole answer.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>True when the answer was longer than <see cref="MaxBodyBytes"/> (nothing of it is kept).</summary>
    public bool BodyTooLarge { get; private set; }

    public bool IsDone => _done;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public string? Error { get; private set; }

    /// <summary>The HTTP status code, 0 when the server gave none.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body as UTF-8 text ("" for HEAD or an empty body).</summary>
    public string Text { get; private set; } = string.Empty;

    public static WebRequest Get(string url) => new(url, HttpMethod.Get);

    public static WebRequest Head(string url) => new(url, HttpMethod.Head);

    /// <summary>Starts the request; the returned wait ends when it is done.</summary>
    public IYieldInstruction SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // An instance sends only once: a repeated call returns a new wait on the same task, even
        // after it has finished.
        _task ??= Task.Run(RunAsync);
        return new Wait(this);
    }

    /// <summary>The request as a task, for async code.</summary>
    public Task SendAsync()
    {
        SendWebRequest();
        return _task!;
    }

    /// <summary>
    /// Only signals the token; the request becomes done later, when RunAsync observes it. Aborting
    /// before sending makes the later send end as a connection error.
    /// </summary>
    public void Abort() => _cancel.Cancel();

    public void Dispose()
    {
        // A repeated call has to stop here, since Cancel throws on a disposed source.
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _cancel.Cancel();
        _cancel.Dispose();
    }

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Finish(WebRequestResult.ConnectionError, $"Invalid address: {Url}");
                return;
            }

            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            if (Timeout > TimeSpan.Zero)
            {
                timeout.CancelAfter(Timeout);
            }

            using var message = new HttpRequestMessage(Method, uri);
            HttpResponseMessage response;
            try
            {
                response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
            {
                Finish(WebRequestResult.ConnectionError, "Request timeout");
                return;
            }
            catch (OperationCanceledException)
            {
                Finish(WebRequestResult.ConnectionError, "Request aborted");
                return;
            }
            catch (HttpRequestException ex)
            {
                Finish(WebRequestResult.ConnectionError, ex.InnerException is SocketException se ? se.Message : ex.Message);
                return;
            }

            using (response)
            {
                ResponseCode = (int)response.StatusCode;
                try
                {
                    if (await ReadBodyAsync(response.Content, timeout.Token).ConfigureAwait(false) is not { } bytes)
                    {
                        BodyTooLarge = true;
                        Finish(WebRequestResult.DataProcessingError, $"The answer is larger than {MaxBodyBytes} bytes.");
                        return;
                    }

                    Text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
                    if (Text.Length > 0 && Text[0] == '\uFEFF')
                    {
                        Text = Text[1..];
                    }
                }
                catch (DecoderFallbackException ex)
                {
                    Finish(WebRequestResult.DataProcessingError, $"The body is not valid UTF-8: {ex.Message}");
                    return;
                }
                catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
                {
                    Finish(WebRequestResult.ConnectionError, "Request timeout");
                    return;
                }
                catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
                {
                    Finish(WebRequestResult.ConnectionError, ex.Message);
                    return;
                }

                if (ResponseCode >= 400)
                {
                    Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}");
                    return;
                }

                Finish(WebRequestResult.Success, null);
            }
        }
        catch (Exception ex)
        {
            Finish(WebRequestResult.ConnectionError, ex.Message);
        }
    }

    /// <summary>The body, or null as soon as it is known to pass the limit (from its declared length or while reading).</summary>
    private async Task<MemoryStream?> ReadBodyAsync(HttpContent content, CancellationToken cancel)
    {
        var limit = MaxBodyBytes > 0 ? MaxBodyBytes : long.MaxValue;
        if (content.Headers.ContentLength > limit)
        {
            return null;
        }

        var body = new MemoryStream();
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > limit)
            {
                return null;
            }

            body.Write(chunk, 0, read);
        }

        return body;
    }

    private void Finish(WebRequestResult result, string? error)
    {
        Result = result;
        Error = error;
        // Must be written last: a thread that sees the volatile flag as true then also sees the
        // result, error, status and text written before it.
        _done = true;
    }

    private sealed class Wait(WebRequest request) : IRealTimeWait
    {
        public bool KeepWaiting => !request.IsDone;
    }
}

public enum NetworkReachability
{
    NotReachable,
    Reachable,
}

/// <summary>Whether the machine has a network interface that is up; tests override it.</summary>
public sealed class NetworkStatus
{
    /// <summary>
    /// Null lets the operating system's answer through.
    /// </summary>
    public NetworkReachability? Override { get; set; }

    public NetworkReachability Reachability =>
        Override ?? (System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.Reachable
            : NetworkReachability.NotReachable);
}
