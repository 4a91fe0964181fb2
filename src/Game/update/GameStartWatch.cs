using Engine;

namespace Game;

/// <summary>
/// Sits on the game node for its first frame: once every component of the frame has run (the Lua
/// host has required its main module), the game counts as started, unless a start failure was
/// reported meanwhile. Then it removes itself.
/// </summary>
public sealed class GameStartWatch : Component
{
    protected override void OnAfterUpdates()
    {
        UpdateManager.Instance.GameReachedFirstFrame();
        Destroy(this);
    }
}
