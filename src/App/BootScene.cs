using Game;
using Engine;
using UI;

namespace App;

/// <summary>
/// Builds the boot scene in code: the main camera, the SDK manager with its inactive game node
/// (which carries the resource manager), the HTTP manager, the update window, the boot component
/// and the splash screen.
/// </summary>
public static class BootScene
{
    /// <summary>The SDK manager's server environment on this scene: the LAN one, whose web pages come from the LAN host.</summary>
    public const EnvType Environment = EnvType.内网;

    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;

    public static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.06f, 0.09f, 0.12f, 1f);

        // The SDK manager registers itself on creation, before any first frame.
        var sdkObject = new SceneObject("SdkManager");
        var gameNode = new SceneObject("GameNode", sdkObject.Transform);
        gameNode.SetActive(false);
        // The resource manager starts the Lua game when the last patch state activates the node.
        var fightBackground = new SceneObject("FightBG", gameNode.Transform);
        fightBackground.SetActive(false);
        var res = gameNode.AddComponent<ResMgr>();
        res.luaFileName = BuildSettings.Current.LuaFileName;
        res.ScriptsFolder = BuildSettings.Current.ScriptsFolder.Length > 0 ? BuildSettings.Current.ScriptsFolder : null;
        res.m_FightBG = fightBackground;
        var sdk = sdkObject.AddComponent<SdkManager>();
        sdk.m_GameNode = gameNode;
        sdk.m_EnvType = Environment;

        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();

        // The UI is laid out for a landscape 1280x720 and fills the window's height; a 4:3
        // window gets a narrower root, a wider one a wider root, and the anchors do the rest.
        UiRoot.Instance.SetDesignResolution(DesignWidth, DesignHeight, ScreenMatch.Height);
        // Before Main: its first frame subscribes the window to the bus before the flow's first stage is sent.
        new SceneObject("UpdateWnd").AddComponent<UpdateWnd>();

        new SceneObject("Main").AddComponent<Main>();

        var splash = BuiltinResources.Load<ObjectTemplate>(SplashWnd.TemplatePath);
        if (splash is null) Log.Warning($"No splash template at {SplashWnd.TemplatePath} in the built-in resources; starting without a splash.");
        else splash.Instantiate();
    }
}
