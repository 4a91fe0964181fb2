using System.Text;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// Just enough of C# to tell which names a source file declares and which it uses: comments and
/// the text of string and character literals are blanked out (the code inside interpolation holes
/// stays), so a word in a comment or a message is not taken for a use of a type.
/// </summary>
public static partial class CSharpSource
{
    /// <summary>The names of the classes, structs, interfaces, enums, records and delegates the code declares, nested ones included.</summary>
    public static IEnumerable<string> DeclaredTypes(string code)
    {
        foreach (Match m in TypeDeclaration().Matches(code)) yield return m.Groups["name"].Value;
        foreach (Match m in DelegateDeclaration().Matches(code)) yield return m.Groups["name"].Value;
    }

    /// <summary>Every identifier of the code, once.</summary>
    public static IReadOnlySet<string> Identifiers(string code) =>
        Identifier().Matches(code).Select(m => m.Value).ToHashSet(StringComparer.Ordinal);

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record(?:\s+(?:struct|class))?)\s+(?<name>[\p{L}_][\p{L}\p{Nd}_]*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\bdelegate\s+[\p{L}\p{Nd}_<>\[\]?.,\s]+?\s(?<name>[\p{L}_][\p{L}\p{Nd}_]*)\s*[<(]")]
    private static partial Regex DelegateDeclaration();

    [GeneratedRegex(@"[\p{L}_][\p{L}\p{Nd}_]*")]
    private static partial Regex Identifier();

    /// <summary>The source with its comments and literal texts replaced by spaces.</summary>
    public static string CodeOnly(string source)
    {
        var code = new StringBuilder(source.Length);
        int i = 0;
        ScanCode(source, ref i, code, inHole: false);
        return code.ToString();
    }

    // Inside an interpolation hole the scan ends at the brace that closes the hole.
    static void ScanCode(string s, ref int i, StringBuilder code, bool inHole)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            char next = i + 1 < s.Length ? s[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
            }
            else if (c == '/' && next == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                code.Append(' ');
            }
            else if (c == '\'')
            {
                for (i++; i < s.Length && s[i] != '\''; i++)
                    if (s[i] == '\\') i++;
                i++;
                code.Append(' ');
            }
            else if (StartsString(s, i))
            {
                ScanString(s, ref i, code);
                code.Append(' ');
            }
            else
            {
                if (inHole && c == '{') depth++;
                if (inHole && c == '}' && depth-- == 0)
                {
                    i++;
                    return;
                }
                code.Append(c);
                i++;
            }
        }
    }

    // A string starts with its quote, or with "$" and "@" marks right before it ("@name" is an identifier).
    static bool StartsString(string s, int i)
    {
        if (i > 0 && (char.IsLetterOrDigit(s[i - 1]) || s[i - 1] == '_') && s[i] != '"') return false;
        while (i < s.Length && s[i] is '$' or '@') i++;
        return i < s.Length && s[i] == '"';
    }

    static void ScanString(string s, ref int i, StringBuilder code)
    {
        int dollars = 0;
        bool verbatim = false;
        for (; s[i] is '$' or '@'; i++)
        {
            if (s[i] == '$') dollars++;
            else verbatim = true;
        }
        int quotes = 0;
        while (i + quotes < s.Length && s[i + quotes] == '"') quotes++;
        if (quotes >= 3) ScanRawString(s, ref i, code, quotes, dollars);
        else if (quotes == 2)
        {
            i += 2; // ""
        }
        else ScanQuotedString(s, ref i, code, dollars > 0, verbatim);
    }

    static void ScanQuotedString(string s, ref int i, StringBuilder code, bool interpolated, bool verbatim)
    {
        for (i++; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\\' && !verbatim) i++;
            else if (c == '"' && verbatim && i + 1 < s.Length && s[i + 1] == '"') i++;
            else if (c == '"')
            {
                i++;
                return;
            }
            else if (interpolated && c == '{' && i + 1 < s.Length && s[i + 1] == '{') i++;
            else if (interpolated && c == '{')
            {
                i++;
                code.Append(' ');
                ScanCode(s, ref i, code, inHole: true);
                code.Append(' ');
                i--;
            }
        }
    }

    static void ScanRawString(string s, ref int i, StringBuilder code, int quotes, int dollars)
    {
        var close = new string('"', quotes);
        for (i += quotes; i < s.Length;)
        {
            if (string.CompareOrdinal(s, i, close, 0, quotes) == 0)
            {
                i += quotes;
                return;
            }
            int braces = 0;
            while (dollars > 0 && i + braces < s.Length && s[i + braces] == '{') braces++;
            if (dollars > 0 && braces >= dollars)
            {
                // The last "dollars" braces open the hole; any before them are text.
                i += braces;
                code.Append(' ');
                ScanCode(s, ref i, code, inHole: true);
                code.Append(' ');
                i += dollars - 1; // the rest of the closing braces
            }
            else i += Math.Max(braces, 1);
        }
    }
}
