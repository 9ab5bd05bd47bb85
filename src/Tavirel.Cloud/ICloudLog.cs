namespace Tavirel.Cloud;

/// <summary>Log sink for the cloud layer (refused operations, listener errors, unreadable files).</summary>
public interface ICloudLog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>A log that drops everything; for hosts that do not care.</summary>
public sealed class NullCloudLog : ICloudLog
{
    public static NullCloudLog Instance { get; } = new();

    public void Info(string message) { }
    public void Warning(string message) { }
    public void Error(string message) { }
}
