namespace Game;

/// <summary>The WeChat mini-game container's functions; nothing off that container. Not for scripts.</summary>
public static class WeChatApi
{
    public static void InitGame() { }
}
