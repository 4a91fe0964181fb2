using Game;
using Engine;
using Engine.Desktop;

namespace App;

/// <summary>
/// The SDK channel a run plays: the build setting "Channel" or "--channel", the page address the
/// platform opened the game with, and the platform side of the channel as this desktop program
/// plays it (the QQ Game page asks for the player's dawanka privileges once the game has loaded;
/// the HarmonyOS side reports its SDK ready).
/// </summary>
static class ChannelSetup
{
    public static void Apply(BuildSettings settings, AppOptions options)
    {
        if (options.Channel is not null) settings.Channel = options.Channel;
        if (options.PageUrl is not null) settings.PageUrl = options.PageUrl;
        var adapter = settings.Channel.Length == 0 ? null : SdkChannels.Find(settings.Channel)
            ?? throw new InvalidDataException(SdkChannels.UnknownName("The build setting \"Channel\"", settings.Channel));
        Application.PageAddress = settings.PageUrl;

        // Engine messages wait for the first frame, when the boot scene's "SdkListener" exists.
        if (adapter == typeof(QQGameSdk))
            EngineMessages.Send(SdkManager.ListenerObjectName, nameof(QQGameSdk.GetDawanka), null);
        else if (adapter == typeof(MVHMSdk))
            new HarmonySimulator().SendInit();
    }
}
