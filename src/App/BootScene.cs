using Game;
using Engine;

namespace App;

/// <summary>
/// Builds the boot scene in code: the main camera, the SDK manager with its inactive game node,
/// the HTTP manager, the boot component and the splash screen.
/// </summary>
public static class BootScene
{
    /// <summary>The SDK manager's server environment on this scene: the LAN one, whose web pages come from the LAN host.</summary>
    public const EnvType Environment = EnvType.内网;

    public static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.06f, 0.09f, 0.12f, 1f);

        // The SDK manager registers itself on creation, before any first frame.
        var sdkObject = new SceneObject("SdkManager");
        var gameNode = new SceneObject("GameNode", sdkObject.Transform);
        gameNode.SetActive(false);
        var sdk = sdkObject.AddComponent<SdkManager>();
        sdk.m_GameNode = gameNode;
        sdk.m_EnvType = Environment;

        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();

        new SceneObject("Main").AddComponent<Main>();

        var splash = BuiltinResources.Load<ObjectTemplate>(SplashWnd.TemplatePath);
        if (splash is null) Log.Warning($"No splash template at {SplashWnd.TemplatePath} in the built-in resources; starting without a splash.");
        else splash.Instantiate();
    }
}
