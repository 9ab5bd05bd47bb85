/*
 * Sends each message to a bounded in-memory list, to the Serilog sinks chosen at construction, and
 * to the Written event. Info, Warning, Error and Exception all end in Write, which stores the line
 * first, then logs it, then raises the event. The list doubles as its own lock: whatever touches
 * it must hold that lock, and Lines hands out a copy that Contains and Count search.
 */
using System.Text;
using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace Tavirel.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(DateTime Time, LogLevel Level, string Message)
{
    public override string ToString() => $"{Time:HH:mm:ss.fff} [{Level}] {Message}";
}

/// <summary>
/// The host's log: thread-safe, timestamped, written to the console and/or a file in the
/// profile's data folder, and captured in memory so tests can read what was said.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private const int CaptureLimit = 10_000;
    private readonly Logger _logger;
    private readonly List<LogLine> _captured = new();
    private readonly IDeviceClock _clock;

    public EngineLog(string? filePath, bool console, IDeviceClock clock)
    {
        _clock = clock;
        var config = new LoggerConfiguration().MinimumLevel.Information();
        const string template = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}{Exception}";
        if (filePath is not null)
        {
            // At most three files of about 8 MiB each are kept, and shared mode lets several
            // processes append to the same file.
            config = config.WriteTo.File(filePath, outputTemplate: template, fileSizeLimitBytes: 8 * 1024 * 1024,
                rollOnFileSizeLimit: true, retainedFileCountLimit: 3, shared: true);
        }

        if (console)
        {
            config = config.WriteTo.Console(outputTemplate: template);
        }

        _logger = config.CreateLogger();
        FilePath = filePath;
    }

    public string? FilePath { get; }

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event Action<LogLine>? Written;

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_captured)
            {
                return _captured.ToArray();
            }
        }
    }

    /// <summary>Text from outside made fit for one log line: control characters escaped, cut to <paramref name="max"/> characters.</summary>
    public static string Escape(string? text, int max = 200)
    {
        if (text is null)
        {
            return "(none)";
        }

        var builder = new StringBuilder(Math.Min(text.Length, max) + 16);
        foreach (var c in text)
        {
            // The limit is tested against the output so far, before each character. An escape adds
            // six characters, so with max 200 a newline met at length 199 gives 205. Text of
            // exactly max plain characters ends the loop first and gets no suffix.
            if (builder.Length >= max)
            {
                builder.Append($"… ({text.Length} characters)");
                break;
            }

            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                builder.Append($"\\u{(int)c:x4}");
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"Exception in {context}: {ex}");

    public void Write(LogLevel level, string message)
    {
        // This time comes from the injected clock, while Serilog stamps its own output itself, so
        // the two can differ under a test clock.
        var line = new LogLine(_clock.Now, level, message);
        lock (_captured)
        {
            if (_captured.Count >= CaptureLimit)
            {
                // Drops the oldest 1,000 lines in one go, so the remaining 9,000 are shifted once
                // per 1,000 messages instead of at every one.
                _captured.RemoveRange(0, CaptureLimit / 10);
            }

            _captured.Add(line);
        }

        // Messages are data, never templates: braces in them must not be parsed.
        var serilogLevel = level switch
        {
            LogLevel.Warning => LogEventLevel.Warning,
            LogLevel.Error => LogEventLevel.Error,
            _ => LogEventLevel.Information,
        };
        _logger.Write(serilogLevel, "{Text:l}", message);
        // Raised outside the lock, so a slow handler doesn't block other threads that log. An
        // exception from a handler reaches the code that logged.
        Written?.Invoke(line);
    }

    /// <summary>
    /// Case-sensitive, and sees just the lines still captured: trimmed or cleared ones no longer
    /// count.
    /// </summary>
    public bool Contains(string text, LogLevel? level = null) =>
        Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal) && (level is null || l.Level == level));

    public int Count(string text, LogLevel? level = null) =>
        Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal) && (level is null || l.Level == level));

    public void ClearCaptured()
    {
        lock (_captured)
        {
            _captured.Clear();
        }
    }

    public void Dispose() => _logger.Dispose();
}
