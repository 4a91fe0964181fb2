/*
 * Host types that the Lua tests hand to scripts; LuaExposed marks the members under test. Probe
 * gathers many kinds of members, among them fields, properties, overloads, out parameters and
 * generic methods, while Gadget is a component. Scripts store functions in Probe's delegate
 * members, and Fire, RunFormat and the RunStrict methods call them, so control can pass from Lua
 * to C# and back into Lua. LuaTest registers Probe, Mood and Gadget in each new environment.
 */
using System.Numerics;
using Engine;
using Lua;

namespace Game.Tests;

// Small host classes marked for scripts, one per conversion rule family.

public enum Mood
{
    Calm = 0,
    /// <summary>
    /// The value differs from the member's position, so a conversion that used the position 1
    /// instead of the number 5 would be noticed.
    /// </summary>
    Angry = 5,
}

public delegate void CountCallback(int count, Probe probe);

public delegate string Formatter(string text);

/// <summary>
/// With this attribute a Lua error in the callback reaches the C# caller as LuaScriptException.
/// Formatter has the same signature without it, and there the error is logged and the caller gets
/// null.
/// </summary>
[LuaCallbackRaises]
public delegate string RaisingFormatter(string text);

[LuaCallbackRaises]
public delegate void RaisingNotice(string text);

public sealed class Probe
{
    [LuaExposed] public int Number;
    [LuaExposed] public string? Text;
    [LuaExposed(LuaAccess.ReadOnly)] public int Fixed = 7;
    [LuaExposed] public Mood Mood;
    [LuaExposed] public byte[]? Bytes;
    [LuaExposed] public Vector3 Position { get; set; }
    [LuaExposed] public Color Tint { get; set; } = Color.White;
    [LuaExposed] public Vector2Int Cell { get; set; }
    [LuaExposed] public Quaternion Turn { get; set; } = Quaternion.Identity;
    [LuaExposed] public CountCallback? OnCount;
    [LuaExposed] public Formatter? Format;
    [LuaExposed] public RaisingFormatter? StrictFormat;
    [LuaExposed] public RaisingNotice? StrictNotice;
    [LuaExposed] public object? Token;
    [LuaExposed] public Probe? Other;
    [LuaExposed] public int Count { get; private set; } = 4;
    [LuaExposed] internal string Note { get; set; } = "n";

    public int Hidden = 3;

    /// <summary>
    /// Static, so the count carries on from one test to the next in the same process; compare
    /// differences, not absolute values.
    /// </summary>
    [LuaExposed] public static int Created;
    [LuaExposed] public static string Greeting { get; set; } = "hello";

    [LuaExposed] public Probe() => Created++;

    /// <summary>
    /// Chains to the parameterless constructor, so Created rises by exactly one here too.
    /// </summary>
    [LuaExposed] public Probe(int number) : this() => Number = number;

    [LuaExposed] public static double Add(double a, double b) => a + b;

    [LuaExposed] public int Times(int k) => Number * k;

    /// <summary>
    /// The overloads differ in the type or number of their arguments. From Lua, 1 picks the int
    /// form, while 1.5 and 1 &lt;&lt; 40 pick the double form, the latter because it does not fit
    /// 32 bits.
    /// </summary>
    [LuaExposed] public string Describe(int n) => "int " + n;
    [LuaExposed] public string Describe(double n) => "double " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    [LuaExposed] public string Describe(string s) => "string " + s;
    [LuaExposed] public string Describe(string s, int n) => "string+int " + s + n;
    [LuaExposed] public string Describe(Probe p) => "probe " + p.Number;

    [LuaExposed] public string Greet(string name = "you", int times = 1) => string.Concat(Enumerable.Repeat("hi " + name + ";", times));

    /// <summary>
    /// Splits at the first colon only: "a:b:c" gives head "a" and tail "b:c". Without a colon the
    /// head is the whole text, the tail is empty and the result is false.
    /// </summary>
    [LuaExposed] public static bool TrySplit(string text, out string head, out string tail)
    {
        int at = text.IndexOf(':');
        head = at < 0 ? text : text[..at];
        tail = at < 0 ? "" : text[(at + 1)..];
        return at >= 0;
    }

    /// <summary>
    /// Sorted by key because a dictionary promises no order; b = two and a = 1 give "a=1;b=two". A
    /// null dictionary gives "none", an empty one an empty string.
    /// </summary>
    [LuaExposed] public static string JoinHeaders(Dictionary<string, string>? headers) =>
        headers is null ? "none" : string.Join(";", headers.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));

    [LuaExposed] public static string Join(params string[] parts) => string.Join("|", parts);

    [LuaExposed] public static string Kinds(object?[] values) => string.Join(",", values.Select(v => v?.GetType().Name ?? "nil"));

    [LuaExposed] public static Dictionary<string, string> MakeHeaders() => new() { ["a"] = "1", ["b"] = "two" };

    [LuaExposed] public static int Length(byte[] bytes) => bytes.Length;

    /// <summary>
    /// Contains zeros and 255, which cannot occur in UTF-8, so a conversion that stops at a zero or
    /// decodes text would lose or change bytes.
    /// </summary>
    [LuaExposed] public static byte[] MakeBytes() => [0, 255, 65, 0];

    [LuaExposed] public static Mood Next(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;

    [LuaExposed] public void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// Does nothing while no callback is set; otherwise the callback gets this probe as its second
    /// argument.
    /// </summary>
    [LuaExposed] public void Fire(int count) => OnCount?.Invoke(count, this);

    [LuaExposed] public string RunFormat(string text) => Format is null ? "no formatter" : Format(text);

    /// <summary>
    /// The callback must be set first: unlike RunFormat, there is no fallback for null.
    /// </summary>
    [LuaExposed] public string RunStrictFormat(string text) => StrictFormat!(text);

    [LuaExposed] public void RunStrictNotice(string text) => StrictNotice!(text);

    [LuaExposed] public static void Invoke(Action action) => action();

    /// <summary>
    /// Lua has no way to write a C# type argument, so the attribute lists the types this method is
    /// offered for.
    /// </summary>
    [LuaExposed(TypeArguments = [typeof(Probe), typeof(string)])]
    public static string KindOf<T>() => typeof(T).Name;

    [LuaExposed] public Probe Self() => this;

    [LuaExposed] public static Probe Fresh() => new();

    /// <summary>
    /// There is no setter, but the list itself is mutable, so items can change while the list stays
    /// the same object.
    /// </summary>
    [LuaExposed] public List<int> Numbers { get; } = [10, 20, 30];
}

/// <summary>An engine object a test can destroy.</summary>
public sealed class Gadget : Component
{
    [LuaExposed] public int Level = 1;

    [LuaExposed] public int Bump() => ++Level;
}
