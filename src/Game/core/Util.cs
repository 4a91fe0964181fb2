using Lua;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// Small stateless services for the scripts and a few host classes. Errors are raised to the
/// caller (for scripts, as a Lua error); only <see cref="Md5file"/> rewords its own.
/// </summary>
[LuaExposed]
public sealed class Util
{
    static Camera? _MainCamera;

    [ProcessReset]
    static void Reset() => _MainCamera = null;

    public static string PlatformName => "android";

    /// <summary>The camera of the scene object "Main Camera", found once and kept until it is destroyed.</summary>
    public static Camera? MainCamera
    {
        get
        {
            if (_MainCamera.IsNull())
            {
                var found = SceneObject.Find("Main Camera")
                    ?? throw new InvalidOperationException("There is no scene object named \"Main Camera\".");
                _MainCamera = found.GetComponent<Camera>();
            }
            return _MainCamera;
        }
    }

    // --- layers ----------------------------------------------------------------------
    /// <summary>
    /// Moves the hierarchy below <paramref name="go"/> (and <paramref name="go"/> itself when
    /// <paramref name="includeself"/>) into the layer, depth-first, parents after children.
    /// A subtree whose top is already in the layer is left as it is.
    /// </summary>
    public static void ChgAllLayer(SceneObject go, int layer, bool includeself)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (includeself && go.Layer == layer) return;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) ChgAllLayer(children[i].SceneObject, layer, true);
        if (includeself) go.Layer = layer;
    }

    // --- preferences -----------------------------------------------------------------
    public static void SetPrefsString(string key, string value) => Preferences.SetString(key, value);

    public static string GetPrefsString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

    public static void SavePrefsData() => Preferences.Save();

    // --- colours ---------------------------------------------------------------------
    /// <summary>Eight upper-case hex digits: red, green, blue, alpha; each channel ×255 rounded half to even.</summary>
    public static string ColorToHex(Color color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}",
            Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    static int Channel(float value) => (int)MathF.Round(value * 255f, MidpointRounding.ToEven);

    /// <summary>The inverse of <see cref="ColorToHex"/>; the alpha pair is required, no "#".</summary>
    public Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length < 8)
            throw new ArgumentException($"\"{hex}\" is not a colour: eight hex digits are needed (RRGGBBAA).", nameof(hex));
        return new Color(HexByte(hex, 0) / 255f, HexByte(hex, 2) / 255f, HexByte(hex, 4) / 255f, HexByte(hex, 6) / 255f);
    }

    static byte HexByte(string hex, int at)
    {
        var piece = hex.Substring(at, 2);
        if (!byte.TryParse(piece, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
            throw new FormatException($"\"{piece}\" at position {at} of \"{hex}\" is not a hex byte.");
        return b;
    }

    // --- input -----------------------------------------------------------------------
    /// <summary>Touch 0 (z = 0) while any touch is active, otherwise the mouse position.</summary>
    public static Vector3 GetLastTouchPos()
    {
        if (Input.TouchCount > 0)
        {
            var p = Input.GetTouch(0).Position;
            return new Vector3(p.X, p.Y, 0);
        }
        return Input.MousePosition;
    }

    // --- numbers ---------------------------------------------------------------------
    /// <summary>A number, numeric string or boolean as a 32-bit integer; fractions round half to even; null is 0.</summary>
    public static int Int(object? o) => checked((int)ToRoundedInteger(o));

    public static long Long(object? o) => ToRoundedInteger(o);

    /// <summary>The value as a 32-bit float, rounded to two decimals (half to even, in double precision).</summary>
    public static float Float(object? o)
    {
        float f = o switch
        {
            null => 0f,
            string s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
            _ => Convert.ToSingle(o, CultureInfo.InvariantCulture),
        };
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    static long ToRoundedInteger(object? o)
    {
        switch (o)
        {
            case null: return 0;
            case string s:
                var text = s.Trim();
                if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)) return whole;
                return RoundToLong(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
            case double d: return RoundToLong(d);
            case float f: return RoundToLong(f);
            case decimal m: return decimal.ToInt64(Math.Round(m, MidpointRounding.ToEven));
            default: return Convert.ToInt64(o, CultureInfo.InvariantCulture);
        }
    }

    static long RoundToLong(double d)
    {
        var r = Math.Round(d, MidpointRounding.ToEven);
        if (double.IsNaN(r) || r < long.MinValue || r >= 9.2233720368547758E18)
            throw new OverflowException($"{d.ToString(CultureInfo.InvariantCulture)} does not fit a 64-bit integer.");
        return (long)r;
    }

    // --- random ----------------------------------------------------------------------
    /// <summary>A whole number in [min, max); min when the range is empty.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A number in [min, max], both ends included.</summary>
    public static float Random(float min, float max)
    {
        const int Steps = 1 << 24;
        double t = System.Random.Shared.Next(0, Steps + 1) / (double)Steps;
        return (float)(min + (max - min) * t);
    }

    // --- text and time ---------------------------------------------------------------
    /// <summary>What follows the last "_" (12_345_678 gives 678); text without "_" comes back as it is.</summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetTotalSeconds() => (long)TimeSpan.FromTicks(DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks).TotalSeconds;

    // --- scene lookup ----------------------------------------------------------------
    /// <summary>The descendant at the "/"-separated path of names, or null.</summary>
    public static SceneObject? Child(SceneObject go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        return Child(go.Transform, subnode);
    }

    public static SceneObject? Child(Transform go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(subnode);
        return go.Find(subnode)?.SceneObject;
    }

    /// <summary>Like <see cref="Child(SceneObject, string)"/>, from the parent: the first name is a sibling (or the object itself).</summary>
    public static SceneObject? Peer(SceneObject go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        return Peer(go.Transform, subnode);
    }

    public static SceneObject? Peer(Transform go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        var parent = go.Parent ?? throw new InvalidOperationException($"{go.SceneObject.Name} has no parent, so it has no peers.");
        return Child(parent, subnode);
    }

    /// <summary>The first T on the descendant at the path; null when the object is null or the path finds nothing.</summary>
    public static T? Get<T>(SceneObject? go, string subnode) where T : Component =>
        go is null ? null : Get<T>(go.Transform, subnode);

    public static T? Get<T>(Transform? go, string subnode) where T : Component =>
        go is null ? null : Child(go, subnode)?.GetComponent<T>();

    /// <summary>From a component's object; here the component and the path must both exist.</summary>
    public static T? Get<T>(Component go, string subnode) where T : Component
    {
        ArgumentNullException.ThrowIfNull(go);
        var found = Child(go.Transform, subnode)
            ?? throw new InvalidOperationException($"{go.SceneObject.Name} has no descendant at \"{subnode}\".");
        return found.GetComponent<T>();
    }

    /// <summary>Replaces every T on the object with one fresh T; a null object gives null.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new() =>
        go is null ? null : AddFresh<T>(go);

    public static T Add<T>(Transform go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return AddFresh<T>(go.SceneObject);
    }

    static T AddFresh<T>(SceneObject go) where T : Component, new()
    {
        foreach (var old in go.GetComponents<T>()) EngineObject.Destroy(old);
        return go.AddComponent<T>();
    }

    /// <summary>Destroys every child object, the last child first; null does nothing.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go is null) return;
        for (int i = go.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).SceneObject);
    }

    // --- digests and files -----------------------------------------------------------
    /// <summary>MD5 of the UTF-8 bytes, as 32 lower-case hex digits.</summary>
    public static string Md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    public static string Md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Engine resources nothing references, then the asset handles' package assets, then a full collection.</summary>
    public static void ClearMemory()
    {
        UnusedResources.Unload();
        CoreServices.UnloadUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// Joins the parts like the platform's path combining ("/" between parts, an empty part
    /// adds nothing, a rooted part starts over), then turns every "\" into "/".
    /// </summary>
    public static string PathCombine(params string[] str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (str.Length == 0) throw new ArgumentException("PathCombine needs at least one part.", nameof(str));
        var path = str[0] ?? throw new ArgumentNullException(nameof(str), "A path part is null.");
        for (int i = 1; i < str.Length; i++)
        {
            var part = str[i] ?? throw new ArgumentNullException(nameof(str), "A path part is null.");
            if (part.Length == 0) continue;
            if (IsRooted(part) || path.Length == 0) path = part;
            else if (path[^1] is '/' or '\\') path += part;
            else path += "/" + part;
        }
        return path.Replace('\\', '/');
    }

    static bool IsRooted(string part) =>
        part[0] is '/' or '\\' || (part.Length >= 2 && part[1] == ':' && char.IsAsciiLetter(part[0]) && OperatingSystem.IsWindows());

    /// <summary>The whole file as UTF-8 text; a byte-order mark is honoured.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path, Encoding.UTF8);

    // --- platform --------------------------------------------------------------------
    public static bool NetAvailable => Network.Reachability != Reachability.NotReachable;

    public static bool IsWifi => Network.Reachability == Reachability.ViaLocalAreaNetwork;

    public static bool IsWechat => false;

    /// <summary>A development check of the unpacked resource folder: 0 outside the editor.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.IsEditor) return 0;
        var folder = Application.DataPath + "/StreamingAssets/";
        if (!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0) return -1;
        return File.Exists(folder + "files.txt") ? 0 : -1;
    }

    /// <summary>Kept for scripts that still call it; it calls nothing.</summary>
    public static object[]? CallMethod(string module, string func, params object[] args) => null;

    /// <summary>The Android side's Wi-Fi signal level in that many steps (the Android tool class answers).</summary>
    public static int GetWifiLevel(int numberOfLevels) => CoreServices.WifiLevel(numberOfLevels);

    public static void OpenURL(string url) => Application.OpenInBrowser(url);

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void CopyToShear(string text) => Clipboard.Text = text;
}
