using Engine;

namespace Game;

public static class EngineObjectExtension
{
    /// <summary>True for null and for an engine object that has already been destroyed.</summary>
    public static bool IsNull(this EngineObject? o) => o is null || o.IsDestroyed;
}
