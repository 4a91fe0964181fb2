/*
 * Turns markup into plain text plus runs in one pass from left to right, keeping no state between
 * calls: the results go into the caller's lists. While scanning, Parse holds a current style and a
 * stack of the styles that were in force before each open tag, and it ends the pending run before
 * the style changes. Runs point into the plain text by start and length and into the style list by
 * index, and a link's style carries an index into the link list. The lists therefore belong
 * together and are valid only with the string from the same call.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace UI;

/// <summary>
/// Reads the markup of rich text into plain text and styled runs:
/// <c>[color=#FFCC00]…[/color]</c>, <c>[size=30]…[/size]</c>, <c>[b]…[/b]</c>, <c>[i]…[/i]</c>,
/// <c>[u]…[/u]</c>, <c>[url=https://…]…[/url]</c> (or <c>[url]https://…[/url]</c>) and
/// <c>[img]url[/img]</c> (or <c>[img=width,height]url[/img]</c>). Tag names are not case
/// sensitive; a tag that is not one of these, or is malformed, stays as text; a closing tag
/// closes the latest open tag of its name, and tags left open end with the text.
/// </summary>
public static class RichTextMarkup
{
    enum Tag { Color, Size, Bold, Italic, Underline, Url }

    /// <summary>
    /// Clears the lists first, so a caller that counts image users must drop them before calling,
    /// as RichTextField does. For "a[b]c[/b]" the result is "ac" with two runs, (0, 1) in the base
    /// style and (1, 1) in bold.
    /// </summary>
    public static string Parse(string markup, TextStyle baseStyle, List<TextRun> runs, List<TextStyle> styles, List<string> links,
        bool underlineLinks, Color? linkColor)
    {
        runs.Clear();
        styles.Clear();
        links.Clear();
        var text = new StringBuilder(markup.Length);
        var stack = new List<(Tag Tag, TextStyle Before)>();
        var style = baseStyle;
        int runStart = 0;

        // Uses the current style, so it has to run before that style is replaced. With no text
        // since the last run it adds nothing, so "[b][/b]" leaves no run.
        void CloseRun()
        {
            if (text.Length > runStart) runs.Add(new TextRun { Start = runStart, Length = text.Length - runStart, Style = StyleIndex(styles, style) });
            runStart = text.Length;
        }

        int i = 0;
        while (i < markup.Length)
        {
            char c = markup[i];
            if (c != '[' || !TryReadTag(markup, i, out int tagEnd, out var name, out var value, out bool closing))
            {
                // Only the bracket is taken as text and the scan resumes right after it, so in
                // "[[b]" the second bracket still opens a tag.
                text.Append(c);
                i++;
                continue;
            }
            string lower = name.ToLowerInvariant();
            if (closing)
            {
                // Going back to the style saved at the matching tag also drops the tags opened
                // after it: in "[b][i]x[/b]y" the y is neither bold nor italic, and a later "[/i]"
                // finds nothing open and stays as text.
                if (TagOf(lower) is Tag closed && FindOpen(stack, closed) is int at)
                {
                    CloseRun();
                    style = stack[at].Before;
                    stack.RemoveRange(at, stack.Count - at);
                    i = tagEnd;
                    continue;
                }
                text.Append(c);
                i++;
                continue;
            }
            if (lower == "img")
            {
                // An image takes no characters: its run has length 0 and sits between text runs.
                // The size comes from a valid "width,height" value, else from the texture, else a
                // square of the current font size, so an unknown url still reserves room.
                int close = markup.IndexOf("[/img]", tagEnd, StringComparison.OrdinalIgnoreCase);
                if (close < 0) { text.Append(c); i++; continue; }
                CloseRun();
                string url = markup[tagEnd..close].Trim();
                var image = UiResources.FindTexture(url);
                float w = image?.Width ?? style.Size, h = image?.Height ?? style.Size;
                if (value is not null && TryReadSize(value, out float sw, out float sh)) { w = sw; h = sh; }
                runs.Add(new TextRun { Start = text.Length, Length = 0, Style = StyleIndex(styles, style), Image = image, ImageUrl = url, ImageWidth = w, ImageHeight = h });
                i = close + "[/img]".Length;
                continue;
            }
            var next = style;
            Tag tag;
            switch (lower)
            {
                case "color" when value is not null && Color.TryParseHtml(value, out var color):
                    next.Color = color;
                    tag = Tag.Color;
                    break;
                case "size" when value is not null && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0:
                    next.Size = size;
                    tag = Tag.Size;
                    break;
                case "b" when value is null: next.Bold = true; tag = Tag.Bold; break;
                case "i" when value is null: next.Italic = true; tag = Tag.Italic; break;
                case "u" when value is null: next.Underline = true; tag = Tag.Underline; break;
                case "url":
                {
                    string? url = value;
                    if (url is null)
                    {
                        // The address is copied but not skipped, so the same characters are then
                        // scanned as the visible text of the link. Without a closing tag the link
                        // gets an empty URL.
                        int close = markup.IndexOf("[/url]", tagEnd, StringComparison.OrdinalIgnoreCase);
                        url = close < 0 ? "" : markup[tagEnd..close];
                    }
                    links.Add(url.Trim());
                    next.Link = links.Count - 1;
                    if (underlineLinks) next.Underline = true;
                    if (linkColor is { } lc) next.Color = lc;
                    tag = Tag.Url;
                    break;
                }
                // Known names with an unusable value, such as "[size=0]" or "[b=1]", end up here
                // too.
                default:
                    text.Append(c);
                    i++;
                    continue;
            }
            CloseRun();
            stack.Add((tag, style));
            style = next;
            i = tagEnd;
        }
        CloseRun();
        // Keeps index 0 valid even when the markup yields no run.
        if (styles.Count == 0) styles.Add(baseStyle);
        return text.ToString();
    }

    static int StyleIndex(List<TextStyle> styles, TextStyle style)
    {
        for (int i = 0; i < styles.Count; i++)
            if (styles[i].Equals(style)) return i;
        styles.Add(style);
        return styles.Count - 1;
    }

    static Tag? TagOf(string name) => name switch
    {
        "color" => Tag.Color,
        "size" => Tag.Size,
        "b" => Tag.Bold,
        "i" => Tag.Italic,
        "u" => Tag.Underline,
        "url" => Tag.Url,
        _ => null,
    };

    static int? FindOpen(List<(Tag Tag, TextStyle Before)> stack, Tag tag)
    {
        for (int i = stack.Count - 1; i >= 0; i--)
            if (stack[i].Tag == tag) return i;
        return null;
    }

    /// <summary>Reads "[name]", "[name=value]" or "[/name]" at <paramref name="at"/>.</summary>
    static bool TryReadTag(string s, int at, out int end, out string name, out string? value, out bool closing)
    {
        end = 0;
        name = "";
        value = null;
        closing = false;
        int close = s.IndexOf(']', at + 1);
        if (close < 0) return false;
        var inner = s.AsSpan(at + 1, close - at - 1);
        if (inner.Length > 0 && inner[0] == '/')
        {
            closing = true;
            inner = inner[1..];
        }
        int eq = inner.IndexOf('=');
        var n = eq < 0 ? inner : inner[..eq];
        // A value may be empty but is then not null, so "[b=]" fails the null test in Parse and
        // stays as text.
        if (n.IsEmpty || n.Length > 8) return false;
        foreach (char ch in n)
            if (!char.IsAsciiLetter(ch)) return false;
        if (closing && eq >= 0) return false;
        name = n.ToString();
        value = eq < 0 ? null : inner[(eq + 1)..].Trim().ToString();
        end = close + 1;
        return true;
    }

    /// <summary>
    /// Needs exactly two positive numbers, so "40,20" passes while "40" and "40,0" fail. After a
    /// failure the outputs may be half filled and must be ignored.
    /// </summary>
    static bool TryReadSize(string value, out float w, out float h)
    {
        w = h = 0;
        var parts = value.Split(',', StringSplitOptions.TrimEntries);
        return parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out w) && w > 0
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out h) && h > 0;
    }
}
