using Engine;

namespace Game;

/// <summary>The component on "[GameDriver]": runs the patch states' routines and pumps the bus.</summary>
public sealed class DriverBehaviour : Component
{
    protected override void OnUpdate() => GameEvent.Update();
}
