using System.Numerics;
using Engine;

namespace UI;

/// <summary>What a <see cref="Shape"/> draws.</summary>
public enum ShapeKind
{
    Rectangle,
    Ellipse,
}

/// <summary>A filled rectangle or ellipse with an optional outline: backgrounds, bars, dots, simple graphs.</summary>
public class Shape : Element
{
    public ShapeKind Kind { get; set; }

    public Color FillColor { get; set; } = Color.White;

    /// <summary>Thickness of the outline, inside the box; 0 draws none.</summary>
    public float LineWidth { get; set; }

    public Color LineColor { get; set; } = Color.Black;

    /// <summary>An ellipse takes touches only inside its curve.</summary>
    protected internal override bool HitsSelf(Vector2 local)
    {
        if (Kind == ShapeKind.Rectangle) return base.HitsSelf(local);
        if (Width <= 0 || Height <= 0) return false;
        float dx = (local.X - Width / 2) / (Width / 2), dy = (local.Y - Height / 2) / (Height / 2);
        return dx * dx + dy * dy <= 1;
    }

    protected internal override void DrawSelf(DrawContext context, in Matrix3x2 world, float alpha)
    {
        var box = new RectF(0, 0, Width, Height);
        if (Kind == ShapeKind.Rectangle)
        {
            Shapes.FillRect(context, world, box, DrawContext.Fade(FillColor, alpha));
            Shapes.OutlineRect(context, world, box, LineWidth, DrawContext.Fade(LineColor, alpha));
        }
        else
        {
            Shapes.FillEllipse(context, world, box, DrawContext.Fade(FillColor, alpha));
            Shapes.OutlineEllipse(context, world, box, LineWidth, DrawContext.Fade(LineColor, alpha));
        }
    }
}
