using System.Globalization;
using System.Text.Json;

namespace Tavirel.Engine;

/// <summary>Where a value read from the remote configuration came from.</summary>
public enum RemoteConfigValueSource
{
    /// <summary>Neither fetched nor defaulted: the type's zero.</summary>
    Static,
    Default,
    Remote,
}

/// <summary>One value of the remote configuration, read in the type the caller asks for.</summary>
public readonly record struct RemoteConfigValue(string? Raw, RemoteConfigValueSource Source)
{
    public string StringValue => Raw ?? string.Empty;

    public long LongValue => long.TryParse(Raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v
        : double.TryParse(Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? (long)d : 0L;

    public double DoubleValue => double.TryParse(Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0d;

    public bool BooleanValue => Raw is not null && (Raw.Equals("true", StringComparison.OrdinalIgnoreCase) || Raw == "1");
}

/// <summary>
/// Values set outside the app that change its behaviour: in-app defaults, a fetch from the configured
/// source, and an activation that makes the fetched values the ones read. Fetch and activation
/// complete later, as tasks; reads never wait.
/// </summary>
public interface IRemoteConfig
{
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches unless the last successful fetch is younger than <paramref name="cacheExpiration"/>; a failed fetch faults the task.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values current; true when that changed what is read.</summary>
    Task<bool> ActivateAsync();

    RemoteConfigValue GetValue(string key);
}

/// <summary>A fetch of the remote configuration that did not give a usable set of values.</summary>
public sealed class RemoteConfigException(string message) : Exception(message);

/// <summary>
/// The remote configuration read from a source: a JSON object of keys and values in a file or at an
/// http(s) address. The source is outside input: the answer is limited in size, in keys and in time.
/// </summary>
public sealed class RemoteConfigClient : IRemoteConfig
{
    public const int MaxBodyLength = 64 * 1024;
    public const int MaxKeys = 200;

    private readonly object _gate = new();
    private readonly string _source;
    private readonly IDeviceClock _clock;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private DateTime? _lastFetchUtc;

    /// <param name="source">An absolute file path, or an http or https address.</param>
    public RemoteConfigClient(string source, IDeviceClock clock, TimeSpan? timeout = null)
    {
        _source = source ?? string.Empty;
        _clock = clock;
        Timeout = timeout ?? TimeSpan.FromSeconds(5);
    }

    public TimeSpan Timeout { get; }

    public string Source => _source;

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
        {
            copy[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        lock (_gate)
        {
            _defaults = copy;
        }

        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            if (_lastFetchUtc is { } last && cacheExpiration > TimeSpan.Zero && _clock.UtcNow - last < cacheExpiration)
            {
                return Task.CompletedTask;
            }
        }

        return Task.Run(async () =>
        {
            var values = Parse(await ReadSourceAsync().ConfigureAwait(false));
            lock (_gate)
            {
                _fetched = values;
                _lastFetchUtc = _clock.UtcNow;
            }
        });
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched is null)
            {
                return Task.FromResult(false);
            }

            var changed = _fetched.Count != _active.Count
                || _fetched.Any(kv => !_active.TryGetValue(kv.Key, out var v) || v != kv.Value);
            _active = _fetched;
            _fetched = null;
            return Task.FromResult(changed);
        }
    }

    public RemoteConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var remote))
            {
                return new RemoteConfigValue(remote, RemoteConfigValueSource.Remote);
            }

            return _defaults.TryGetValue(key, out var fallback)
                ? new RemoteConfigValue(fallback, RemoteConfigValueSource.Default)
                : new RemoteConfigValue(null, RemoteConfigValueSource.Static);
        }
    }

    /// <summary>A flat JSON object: numbers, texts and booleans are kept, other values are refused.</summary>
    public static Dictionary<string, string> Parse(string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            throw new RemoteConfigException($"The remote configuration is not JSON ({e.Message}).");
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new RemoteConfigException("The remote configuration is not a JSON object.");
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (values.Count >= MaxKeys)
                {
                    throw new RemoteConfigException($"The remote configuration holds more than {MaxKeys} keys.");
                }

                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new RemoteConfigException($"The remote configuration value of '{property.Name}' is not a number, a text or a boolean."),
                };
            }

            return values;
        }
    }

    private async Task<string> ReadSourceAsync()
    {
        if (Uri.TryCreate(_source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            using var request = WebRequest.Get(_source);
            request.Timeout = Timeout;
            // A UTF-16 character takes at most three UTF-8 bytes: past that the answer cannot fit the limit.
            request.MaxBodyBytes = MaxBodyLength * 3L;
            await request.SendAsync().ConfigureAwait(false);
            if (request.BodyTooLarge)
            {
                return Limited(null);
            }

            if (request.Result != WebRequestResult.Success)
            {
                throw new RemoteConfigException($"The remote configuration could not be fetched from {_source}: {request.Error}");
            }

            return Limited(request.Text);
        }

        if (!Path.IsPathFullyQualified(_source))
        {
            throw new RemoteConfigException($"The remote configuration source '{_source}' is neither an http(s) address nor a full file path.");
        }

        try
        {
            var info = new FileInfo(_source);
            if (!info.Exists)
            {
                throw new RemoteConfigException($"The remote configuration file {_source} does not exist.");
            }

            if (info.Length > MaxBodyLength)
            {
                throw new RemoteConfigException($"The remote configuration file {_source} is larger than {MaxBodyLength} bytes.");
            }

            // A FIFO or a device blocks in its open or its read, where no token reaches: that read runs on its
            // own thread, and the fetch gives up on it after the time-out.
            var read = Task.Factory.StartNew(ReadFileLimited, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            try
            {
                return await read.WaitAsync(Timeout).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                _ = read.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                throw new RemoteConfigException($"The remote configuration file {_source} gave nothing within {Timeout.TotalSeconds:0.###} s (Request timeout).");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RemoteConfigException($"The remote configuration file {_source} could not be read ({e.Message}).");
        }
    }

    /// <summary>The file's text, read no further than the limit (a FIFO or a device reports no length).</summary>
    private string ReadFileLimited()
    {
        using var stream = new FileStream(_source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new byte[MaxBodyLength + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
        {
            length += read;
        }

        if (length > MaxBodyLength)
        {
            throw new RemoteConfigException($"The remote configuration file {_source} is larger than {MaxBodyLength} bytes.");
        }

        return AtomicFile.StripBom(new System.Text.UTF8Encoding(false).GetString(buffer, 0, length));
    }

    private static string Limited(string? text) => text is not null && text.Length <= MaxBodyLength
        ? text
        : throw new RemoteConfigException($"The remote configuration is larger than {MaxBodyLength} characters.");
}
