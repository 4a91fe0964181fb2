using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// Shows one engine texture as it is, stretched to the box and tinted: no package item, no
/// count of users, no slices or fills. For pictures the game changes itself from frame to
/// frame (a flip-book) or makes at run time. <see cref="SetNativeSize"/> takes the texture's
/// own size; <see cref="UvRect"/> picks a part of it.
/// </summary>
public class RawImage : Element
{
    /// <summary>What is shown; nothing while none (or a destroyed one) is set.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Multiplies the texture's colours (white leaves them as they are).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The part of the texture shown, 0..1 from its top-left.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Sizes the box to the texture's pixels (in design units); nothing without a texture.</summary>
    public void SetNativeSize()
    {
        if (Texture is { IsDestroyed: false } t) SetSize(t.Width, t.Height);
    }

    protected internal override void DrawSelf(DrawContext context, in Matrix3x2 world, float alpha)
    {
        if (Texture is not { IsDestroyed: false } texture) return;
        Shapes.DrawTexture(context, texture, world, new RectF(0, 0, Width, Height), UvRect, DrawContext.Fade(Color, alpha));
    }
}
