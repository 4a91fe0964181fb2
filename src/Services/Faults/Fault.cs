namespace Services;

/// <summary>A misbehaviour that the local services can put on a path, for tests and for trying failures by hand.</summary>
public abstract record Fault
{
    /// <summary>Answer with this HTTP status and no body.</summary>
    public sealed record Status(int Code) : Fault;

    /// <summary>Wait this long before answering normally.</summary>
    public sealed record Slow(TimeSpan Delay) : Fault;

    /// <summary>Never answer: hold the request until the client gives up.</summary>
    public sealed record NoAnswer : Fault;

    /// <summary>Send this many bytes of the body, then drop the connection.</summary>
    public sealed record DropAfter(long Bytes) : Fault;

    /// <summary>Send the whole body with one byte changed, at the given offset.</summary>
    public sealed record Corrupt(long Offset = 0) : Fault;

    /// <summary>Game server: the answer to the next message stops halfway (the client is left mid-message) and the connection drops.</summary>
    public sealed record Disconnect : Fault;

    /// <summary>Game server: each message waits this long before it is answered.</summary>
    public sealed record Stall(TimeSpan Delay) : Fault;

    /// <summary>Game server: the answers' first frame declares 100 bytes more than its message holds.</summary>
    public sealed record MalformedFrame : Fault;

    /// <summary>Send this many bytes of the body, then nothing more, keeping the connection open until the client gives up (a stalled transfer).</summary>
    public sealed record HaltAfter(long Bytes) : Fault;

    /// <summary>Send the body at no more than this many bytes a second (a slow link).</summary>
    public sealed record Throttle(long BytesPerSecond) : Fault;

    /// <summary>Answer as a server that keeps no ranges: a range request gets the whole file.</summary>
    public sealed record NoRanges : Fault;

    /// <summary>
    /// Parses the control syntax: "404", "500", "slow:2000" (ms), "hang", "drop:1024", "halt:1024",
    /// "throttle:65536" (bytes a second), "noranges", "corrupt[:offset]"; for the game server also
    /// "disconnect", "stall:2000" (ms) and "malformed".
    /// </summary>
    public static Fault Parse(string text)
    {
        var parts = text.Split(':', 2);
        return parts[0] switch
        {
            "slow" => new Slow(TimeSpan.FromMilliseconds(long.Parse(parts[1]))),
            "hang" => new NoAnswer(),
            "drop" => new DropAfter(long.Parse(parts[1])),
            "halt" => new HaltAfter(long.Parse(parts[1])),
            "throttle" when long.Parse(parts[1]) > 0 => new Throttle(long.Parse(parts[1])),
            "noranges" => new NoRanges(),
            "corrupt" => new Corrupt(parts.Length > 1 ? long.Parse(parts[1]) : 0),
            "disconnect" => new Disconnect(),
            "stall" => new Stall(TimeSpan.FromMilliseconds(long.Parse(parts[1]))),
            "malformed" => new MalformedFrame(),
            _ when int.TryParse(parts[0], out var code) && code is >= 100 and <= 599 => new Status(code),
            _ => throw new FormatException($"Unknown fault \"{text}\": use 404, 500, slow:MS, hang, drop:BYTES, halt:BYTES, throttle:BYTES_PER_SECOND, noranges, corrupt[:OFFSET], disconnect, stall:MS or malformed."),
        };
    }
}
