using Engine;

namespace Game;

public static partial class GameConst
{
    /// <summary>The game server's complete WebSocket address, for <c>GameWebSocket.ConnectServer</c> (the build settings' GameServerUrl).</summary>
    [LuaExposed(LuaAccess.ReadOnly)]
    public static string GameServerUrl => BuildSettings.Current.GameServerUrl;
}
