namespace Tavirel.Engine;

/// <summary>A wait that a routine can yield; it resumes in the first frame where <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits this many seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn (screen capture reads the finished frame).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the first later frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

/// <summary>Resumes in the first later frame where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

/// <summary>A wait on work done off the frame loop (a task, a request): it ends in real time, whatever the game clock does.</summary>
public interface IRealTimeWait : IYieldInstruction
{
}

/// <summary>Resumes once the task has completed (in any state).</summary>
public sealed class WaitForTask(Task task) : IRealTimeWait
{
    public Task Task { get; } = task;

    public bool KeepWaiting => !Task.IsCompleted;
}
