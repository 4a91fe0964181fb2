using System.Collections;
using Engine;

namespace Game;

/// <summary>The splash screen: stays two seconds of game time, announces its end and removes its object.</summary>
public sealed class SplashWnd : Component
{
    /// <summary>Where the splash template lives in the built-in resources.</summary>
    public const string TemplatePath = "Update/SplashWnd";

    protected override void OnFirstFrame() => StartRoutine(WaitAndHide());

    IEnumerator WaitAndHide()
    {
        yield return new WaitSeconds(2f);
        GameEventDefine.SplashWndHide.SendEventMessage();
        Destroy(SceneObject);
    }
}
