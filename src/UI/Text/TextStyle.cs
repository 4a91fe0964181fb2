using Engine;

namespace UI;

/// <summary>How a piece of text looks: size, colour, weight, slant, underline, and the link it belongs to.</summary>
public struct TextStyle : IEquatable<TextStyle>
{
    public float Size;
    public Color Color;
    public bool Bold;
    public bool Italic;
    public bool Underline;

    /// <summary>Index of the link (in the text's link list), or -1.</summary>
    public int Link;

    public TextStyle(float size, Color color)
    {
        Size = size;
        Color = color;
        Link = -1;
    }

    public readonly bool Equals(TextStyle o) =>
        Size == o.Size && Color == o.Color && Bold == o.Bold && Italic == o.Italic && Underline == o.Underline && Link == o.Link;

    public override readonly bool Equals(object? obj) => obj is TextStyle s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(Size, Color, Bold, Italic, Underline, Link);
}

/// <summary>A piece of the source text in one style, or an inline image (which has no text).</summary>
public struct TextRun
{
    public int Start;
    public int Length;
    public int Style;

    /// <summary>The inline image of an image run, or null for text.</summary>
    public UiTexture? Image;

    /// <summary>The image's url as written, so it can be looked up again.</summary>
    public string? ImageUrl;

    public float ImageWidth;
    public float ImageHeight;
}
