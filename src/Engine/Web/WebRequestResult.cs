namespace Engine;

/// <summary>How a web request ended.</summary>
[LuaExposed]
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>A response arrived with a status below 400 and its whole body was read.</summary>
    Success = 1,

    /// <summary>No usable answer: the host could not be reached, the connection broke, or the time-out ran out.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an HTTP error status (400 or more).</summary>
    ProtocolError = 3,

    /// <summary>Any other failure: the request could not be made, or its response could not be processed.</summary>
    OtherError = 4,
}
