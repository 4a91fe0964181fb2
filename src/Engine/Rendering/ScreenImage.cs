using System.Numerics;

namespace Engine;

/// <summary>An image (or a plain colour when no texture is set) drawn on the screen.</summary>
public sealed class ScreenImage : ScreenDrawable
{
    [LuaExposed] public Texture2D? Texture;
    [LuaExposed] public Color Color = Color.White;
    public ScreenLayout Layout = ScreenLayout.Centered;

    /// <summary>Size in pixels; zero means the texture's own size.</summary>
    [LuaExposed] public Vector2 Size;

    /// <summary>Covers the whole screen, ignoring layout and size.</summary>
    [LuaExposed] public bool FillScreen;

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
        else canvas.DrawTexture(Texture, dest, new RectF(0, 0, 1, 1), Color);
    }
}
