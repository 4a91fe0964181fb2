namespace Engine;

/// <summary>
/// What kind of failure ended a web request or a package operation, beside the text that says
/// it in words: code decides by the kind (try again later, check the network, the content is
/// broken), people read the text.
/// </summary>
public enum FailureKind
{
    /// <summary>It did not fail (or has not ended).</summary>
    None = 0,

    /// <summary>The server has no such file (404 or 410), or a file that should be there locally is not.</summary>
    NotFound,

    /// <summary>The server answered with an error status other than not found (a 5xx, or a refusal).</summary>
    ServerError,

    /// <summary>The time allowed ran out before the answer was complete.</summary>
    Timeout,

    /// <summary>No usable answer: the name did not resolve, the connection was refused or broke off.</summary>
    NoAnswer,

    /// <summary>What arrived or was read is not what it should be: wrong size, wrong hash, a format that does not parse.</summary>
    Damaged,

    /// <summary>A signature is missing or does not verify, or no key is there to check it with.</summary>
    Signature,

    /// <summary>A file of the cache could not be written or read: no permission, a full disk, a broken folder.</summary>
    Disk,

    /// <summary>Anything else: a request that could not be made, a call in the wrong state, a cancellation, a fault of the program.</summary>
    Other,

    /// <summary>The answer stopped moving: no byte arrived for the stall time-out (a hung server, a dead link), unlike a slow one that runs out of <see cref="Timeout"/>.</summary>
    Stalled,

    /// <summary>A signed file older than one already accepted (a replayed old release).</summary>
    Outdated,

    /// <summary>A signed file past the expiry time it was signed with (content frozen on an old release).</summary>
    Expired,
}
