namespace Game;

/// <summary>Application messages.</summary>
public static class GameEventDefine
{
    /// <summary>The splash screen has finished; nobody in the host listens.</summary>
    public sealed class SplashWndHide : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new SplashWndHide());
    }
}
