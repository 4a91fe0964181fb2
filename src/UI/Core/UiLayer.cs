using Engine;

namespace UI;

/// <summary>
/// The screen component that draws the UI after the world, on the scene object "[UI]" that
/// the root makes for itself and that survives scene loads. When the object goes (the engine
/// is reset), the root goes with it and the next use makes a new one.
/// </summary>
internal sealed class UiLayer : ScreenDrawable
{
    public UiRoot? Root;

    public override void Draw(ICanvas canvas) => Root?.Draw(canvas);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Root is { } root) UiRoot.Forget(root);
        Root = null;
    }
}
