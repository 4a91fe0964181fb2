
namespace Engine;

/// <summary>
/// A component that draws on the screen after the world, in <see cref="SortOrder"/> (then
/// creation) order, while it is active and enabled.
/// </summary>
public abstract class ScreenDrawable : Component
{
    static readonly List<ScreenDrawable> s_active = new();
    static bool s_sorted = true;

    /// <summary>Lower numbers draw first (further back).</summary>
    [LuaExposed] public int SortOrder { get; set; }

    public abstract void Draw(ICanvas canvas);

    protected internal override void OnEnable()
    {
        s_active.Add(this);
        s_sorted = false;
    }

    protected internal override void OnDisable() => s_active.Remove(this);

    /// <summary>Draws every active screen component; used by the backends.</summary>
    public static void DrawAll(ICanvas canvas)
    {
        if (!s_sorted)
        {
            s_active.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.CreationOrder.CompareTo(b.CreationOrder));
            s_sorted = true;
        }
        for (int i = 0; i < s_active.Count; i++)
        {
            try { s_active[i].Draw(canvas); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static int ActiveCount => s_active.Count;

    [ProcessReset]
    internal static void Reset()
    {
        s_active.Clear();
        s_sorted = true;
    }
}
