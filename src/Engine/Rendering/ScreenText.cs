using System.Numerics;
using Engine.Scripting;

namespace Engine;

/// <summary>Lines of text drawn on the screen. Lines are split at "\n" and centred on each other.</summary>
public sealed class ScreenText : ScreenDrawable
{
    [LuaExposed] public string Text = "";
    [LuaExposed] public float FontSize = 24f;
    [LuaExposed] public Color Color = Color.White;
    public ScreenLayout Layout = ScreenLayout.Centered;
    [LuaExposed] public float LineSpacing = 1.25f;

    public override void Draw(ICanvas canvas)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var lines = Text.Split('\n');
        float lineHeight = FontSize * LineSpacing;
        float width = 0;
        foreach (var line in lines) width = MathF.Max(width, canvas.MeasureText(line, FontSize).X);
        var box = new Vector2(width, lineHeight * lines.Length);
        var topLeft = Layout.TopLeft(box, canvas.Width, canvas.Height);
        for (int i = 0; i < lines.Length; i++)
        {
            float w = canvas.MeasureText(lines[i], FontSize).X;
            canvas.DrawText(lines[i], new Vector2(topLeft.X + (width - w) / 2, topLeft.Y + i * lineHeight), FontSize, Color);
        }
    }
}
