using System.Numerics;

namespace Engine;

/// <summary>Lines of text drawn on the screen. Lines are split at "\n" and centred on each other.</summary>
public sealed class ScreenText : ScreenDrawable
{
    [LuaExposed] public string Text = "";
    [LuaExposed] public float FontSize = 24f;
    [LuaExposed] public Color Color = Color.White;
    public ScreenLayout Layout = ScreenLayout.Centered;
    [LuaExposed] public float LineSpacing = 1.25f;

    // The split lines and their widths, kept until the text, the size, the canvas or its glyphs change,
    // so a still text costs no allocation and no measuring per frame.
    string? _laidOutText;
    float _laidOutSize;
    ICanvas? _laidOutCanvas;
    int _laidOutGlyphs;
    string[] _lines = [];
    float[] _widths = [];
    float _width;

    public override void Draw(ICanvas canvas)
    {
        if (string.IsNullOrEmpty(Text)) return;
        if (!ReferenceEquals(Text, _laidOutText) || FontSize != _laidOutSize || !ReferenceEquals(canvas, _laidOutCanvas) || canvas.GlyphRevision != _laidOutGlyphs) LayOut(canvas);
        float lineHeight = FontSize * LineSpacing;
        var box = new Vector2(_width, lineHeight * _lines.Length);
        var topLeft = Layout.TopLeft(box, canvas.Width, canvas.Height);
        for (int i = 0; i < _lines.Length; i++)
            canvas.DrawText(_lines[i], new Vector2(topLeft.X + (_width - _widths[i]) / 2, topLeft.Y + i * lineHeight), FontSize, Color);
    }

    void LayOut(ICanvas canvas)
    {
        _laidOutText = Text;
        _laidOutSize = FontSize;
        _laidOutCanvas = canvas;
        _lines = Text.Split('\n');
        _widths = new float[_lines.Length];
        _width = 0;
        for (int i = 0; i < _lines.Length; i++)
        {
            _widths[i] = canvas.MeasureText(_lines[i], FontSize).X;
            _width = MathF.Max(_width, _widths[i]);
        }
        // Read after measuring: a measurement that grew the font is already of the grown font.
        _laidOutGlyphs = canvas.GlyphRevision;
    }
}
