using System.Net.WebSockets;

namespace Services;

/// <summary>A message as a client sent it to the game server (recorded while <see cref="GameServer.Recording"/> is on).</summary>
public sealed record ReceivedMessage(int Session, byte[] Bytes, WebSocketMessageType Type);
