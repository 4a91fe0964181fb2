using System.Numerics;

namespace Engine;

/// <summary>
/// The raw-image element of the engine's screen drawing: one texture (or a plain colour when
/// none is set) drawn on the screen while the component is enabled. Flip-books change
/// <see cref="Texture"/> from frame to frame.
/// </summary>
public sealed class ScreenImage : ScreenDrawable
{
    [LuaExposed] public Texture2D? Texture;
    [LuaExposed] public Color Color = Color.White;
    public ScreenLayout Layout = ScreenLayout.Centered;

    /// <summary>Size in pixels; zero means the texture's own size.</summary>
    [LuaExposed] public Vector2 Size;

    /// <summary>Covers the whole screen, ignoring layout and size.</summary>
    [LuaExposed] public bool FillScreen;

    /// <summary>The part of the texture drawn, 0..1 from its top-left.</summary>
    public RectF UvRect = new(0, 0, 1, 1);

    /// <summary>Makes <see cref="Size"/> the texture's own size in pixels (nothing without a texture).</summary>
    [LuaExposed] public void SetNativeSize()
    {
        if (Texture is { IsDestroyed: false } t) Size = new Vector2(t.Width, t.Height);
    }

    public override void Draw(ICanvas canvas)
    {
        RectF dest;
        if (FillScreen) dest = new RectF(0, 0, canvas.Width, canvas.Height);
        else
        {
            var size = Size != Vector2.Zero ? Size : Texture is null ? Vector2.Zero : new Vector2(Texture.Width, Texture.Height);
            var topLeft = Layout.TopLeft(size, canvas.Width, canvas.Height);
            dest = new RectF(topLeft.X, topLeft.Y, size.X, size.Y);
        }
        if (Texture is null || !Texture.IsAlive) canvas.FillRect(dest, Color);
        else canvas.DrawTexture(Texture, dest, UvRect, Color);
    }
}
