namespace Tavirel.Cloud;

/// <summary>
/// Who is calling. A store client asks this at the moment each operation runs, so signing in
/// after the client was created is picked up without rebuilding anything.
/// </summary>
public interface ICloudIdentity
{
    /// <summary>The signed-in user's id, or null when signed out.</summary>
    string? CurrentUserId { get; }
}
