/*
 * Translates a file pattern once, in the constructor, into a case-sensitive regular expression
 * anchored at both ends, which IsMatch then runs on "/"-separated relative paths.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Tools;

/// <summary>File patterns of the build settings: "*" and "?" within one folder level, "**" across levels; "/" separates levels.</summary>
internal sealed class Glob
{
    readonly Regex _regex;

    public Glob(string pattern)
    {
        Pattern = pattern;
        var sb = new StringBuilder("^");
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                bool slashAfter = i + 2 < pattern.Length && pattern[i + 2] == '/';
                sb.Append(slashAfter ? "(?:.*/)?" : ".*");
                i += slashAfter ? 2 : 1;
            }
            else if (c == '*') sb.Append("[^/]*");
            else if (c == '?') sb.Append("[^/]");
            else sb.Append(Regex.Escape(c.ToString()));
        }
        sb.Append('$');
        _regex = new Regex(sb.ToString(), RegexOptions.CultureInvariant);
    }

    public string Pattern { get; }

    public bool IsMatch(string relativePath) => _regex.IsMatch(relativePath);
}
