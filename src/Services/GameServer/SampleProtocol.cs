namespace Services;

/// <summary>
/// The opcodes of the game server's small sample protocol (README "Game server"). Client frames
/// of opcodes 17 to 27 have the short header; the others carry a sequence number. Server frames
/// have the short header, except 12 and 16, whose first 4 body bytes are a sequence number.
/// </summary>
public static class SampleProtocol
{
    /// <summary>Client: a heartbeat, any body (sequence 0). Server answers <see cref="HeartbeatAnswer"/> with the same body.</summary>
    public const ushort Heartbeat = 1;
    public const ushort HeartbeatAnswer = 2;

    /// <summary>Client: string name. Server answers <see cref="LoggedIn"/>, then sends everyone <see cref="Players"/>.</summary>
    public const ushort Login = 10;

    /// <summary>Server: sequence, uint player id, string name as accepted. The sequence is the one the next client frame must carry.</summary>
    public const ushort LoggedIn = 12;

    /// <summary>Server: string text, what was wrong with the client's last frame.</summary>
    public const ushort Error = 13;

    /// <summary>Client: no body. Server answers <see cref="Sequence"/> with the sequence it expects next.</summary>
    public const ushort SequenceQuery = 15;

    /// <summary>Server: sequence, the one the next client frame must carry (after a query, or a frame with the wrong one).</summary>
    public const ushort Sequence = 16;

    /// <summary>Client: any body. Server answers <see cref="EchoAnswer"/> with the same body.</summary>
    public const ushort Echo = 20;
    public const ushort EchoAnswer = 21;

    /// <summary>
    /// Client: ushort count, then raw bytes. Server sends the raw bytes, repeated count times, back
    /// as one binary message of its own (any frames, whole or broken: for tests of a client's parser).
    /// </summary>
    public const ushort Mirror = 22;

    /// <summary>Client: as <see cref="Mirror"/>, and the server sends the bytes as a text message.</summary>
    public const ushort MirrorText = 23;

    /// <summary>Client: string text (after login). Server sends everyone logged in <see cref="ChatLine"/>.</summary>
    public const ushort Chat = 24;

    /// <summary>Server: uint player id, string name, string text.</summary>
    public const ushort ChatLine = 25;

    /// <summary>Client: uint x, uint y (after login). Server sends everyone <see cref="Players"/>.</summary>
    public const ushort Move = 26;

    /// <summary>Server: ushort count, then for each player logged in: uint id, string name, uint x, uint y.</summary>
    public const ushort Players = 27;

    /// <summary>Client frames from this opcode to <see cref="ShortHeaderLast"/> have no sequence number.</summary>
    public const ushort ShortHeaderFirst = 17;
    public const ushort ShortHeaderLast = 27;
}
