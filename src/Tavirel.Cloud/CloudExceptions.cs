namespace Tavirel.Cloud;

/// <summary>Why a store operation failed.</summary>
public enum StoreErrorCode
{
    /// <summary>The access rules refused the operation for the signed-in caller.</summary>
    PermissionDenied,
    /// <summary>No user is signed in, or the account is unknown to the backend.</summary>
    Unauthenticated,
    /// <summary>An update addressed a document that does not exist.</summary>
    NotFound,
    /// <summary>A batch holds more writes than the backend accepts at once.</summary>
    ResourceExhausted,
    /// <summary>The backend could not be reached or answered with an error (also used by injected faults).</summary>
    Unavailable,
    /// <summary>An unexpected fault inside the backend.</summary>
    Internal,
    /// <summary>A request the server cannot read (a malformed path, value or body).</summary>
    InvalidArgument,
}

/// <summary>The failure of a store operation; its message is the failure text shown in logs.</summary>
public class CloudStoreException : Exception
{
    public CloudStoreException(StoreErrorCode code, string message)
        : base(message)
    {
        Code = code;
    }

    public CloudStoreException(StoreErrorCode code, string message, Exception inner)
        : base(message, inner)
    {
        Code = code;
    }

    public StoreErrorCode Code { get; }

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The failure of a sign-in.</summary>
public class CloudAuthException : Exception
{
    public CloudAuthException(string message)
        : base(message)
    {
    }

    public CloudAuthException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
