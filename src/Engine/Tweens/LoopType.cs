
namespace Engine;

/// <summary>How a looping tween starts its next round.</summary>
[LuaExposed]
public enum LoopType
{
    /// <summary>From the start value again.</summary>
    Restart,
    /// <summary>Back and forth: every second round runs backwards.</summary>
    Yoyo,
}
