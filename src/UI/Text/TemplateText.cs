using System.Text;

namespace UI;

/// <summary>
/// Template variables in a text: "{name}" and "{name=default}" stand for the variable's value,
/// or the default (empty without one) while it has none. A brace that starts no variable
/// (no closing brace, a name that is not letters, digits and underscores) stays as written.
/// </summary>
public static class TemplateText
{
    public static string Apply(string text, IReadOnlyDictionary<string, string>? values)
    {
        int open = text.IndexOf('{');
        if (open < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int copied = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('}', open + 1);
            if (close < 0) break;
            var inner = text.AsSpan(open + 1, close - open - 1);
            int eq = inner.IndexOf('=');
            var name = eq < 0 ? inner : inner[..eq];
            if (IsName(name))
            {
                sb.Append(text, copied, open - copied);
                string key = name.ToString();
                if (values is not null && values.TryGetValue(key, out var value)) sb.Append(value);
                else if (eq >= 0) sb.Append(inner[(eq + 1)..]);
                copied = close + 1;
                open = text.IndexOf('{', close + 1);
            }
            else open = text.IndexOf('{', open + 1);
        }
        sb.Append(text, copied, text.Length - copied);
        return sb.ToString();
    }

    static bool IsName(ReadOnlySpan<char> s)
    {
        if (s.IsEmpty) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }
}
