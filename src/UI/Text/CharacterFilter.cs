namespace UI;

/// <summary>
/// The characters a text input accepts, written as a character class: single characters and
/// ranges ("0-9a-fA-F_"), all but them with a leading "^" ("^ "), "\" before "-", "^" or "\"
/// to mean the character itself. An empty filter accepts everything.
/// </summary>
public sealed class CharacterFilter
{
    readonly (int From, int To)[] _ranges;
    readonly bool _negated;

    public CharacterFilter(string pattern)
    {
        Pattern = pattern ?? "";
        var ranges = new List<(int, int)>();
        var s = Pattern;
        int i = 0;
        if (s.StartsWith('^'))
        {
            _negated = true;
            i = 1;
        }
        while (i < s.Length)
        {
            int from = Read(s, ref i);
            if (i + 1 < s.Length && s[i] == '-')
            {
                i++;
                int to = Read(s, ref i);
                ranges.Add(from <= to ? (from, to) : (to, from));
            }
            else ranges.Add((from, from));
        }
        _ranges = [.. ranges];
    }

    public string Pattern { get; }

    public bool IsEmpty => _ranges.Length == 0 && !_negated;

    public bool Accepts(int codepoint)
    {
        if (_ranges.Length == 0) return true; // "" and a bare "^" leave everything in
        bool inside = false;
        foreach (var (from, to) in _ranges)
            if (codepoint >= from && codepoint <= to) { inside = true; break; }
        return inside != _negated;
    }

    static int Read(string s, ref int i)
    {
        if (s[i] == '\\' && i + 1 < s.Length) i++;
        int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
        i += cp > 0xFFFF ? 2 : 1;
        return cp;
    }
}
