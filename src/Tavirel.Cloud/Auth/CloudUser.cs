namespace Tavirel.Cloud.Auth;

/// <summary>A signed-in account. The auth client hands out one object per account, so identity comparison works.</summary>
public sealed class CloudUser
{
    internal CloudUser(string userId)
    {
        UserId = userId;
    }

    public string UserId { get; }

    /// <summary>Anonymous accounts have no name; always empty.</summary>
    public string DisplayName => string.Empty;

    public bool IsAnonymous => true;

    public override string ToString() => UserId;
}

/// <summary>The result of a successful sign-in.</summary>
public sealed class AuthResult
{
    internal AuthResult(CloudUser user) => User = user;

    public CloudUser User { get; }
}
