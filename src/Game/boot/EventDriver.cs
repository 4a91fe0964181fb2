using Engine;

namespace Game;

/// <summary>A scene may carry one of these to pump the event bus once more per frame; the host never creates it.</summary>
public sealed class EventDriver : Component
{
    protected override void OnUpdate() => GameEvent.Update();
}
