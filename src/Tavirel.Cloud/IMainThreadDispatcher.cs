namespace Tavirel.Cloud;

/// <summary>
/// The host's main-thread queue. Every completion and snapshot of this library is handed to
/// <see cref="Post"/>, never run inside the call that started the operation, so callers can rely on
/// one ordering rule: results arrive on the main thread, in the order they were posted.
/// </summary>
public interface IMainThreadDispatcher
{
    void Post(Action action);
}
