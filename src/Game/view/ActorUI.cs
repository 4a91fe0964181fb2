using Engine;

namespace Game;

/// <summary>
/// The parts of an actor in the order its template lists them: the visual at index 0 (the
/// object the map walker turns), then head-up displays and the like. The parts go with the actor.
/// </summary>
public sealed class ActorUI : Component
{
    [LuaExposed] public List<SceneObject>? m_Objects;

    /// <summary>The part at <paramref name="index"/>; null without parts or past the last one.</summary>
    [LuaExposed]
    public SceneObject? GetObject(int index)
    {
        if (m_Objects is null || index >= m_Objects.Count) return null;
        return m_Objects[index];
    }

    protected override void OnDestroy()
    {
        if (m_Objects is null) return;
        // Parts need not be children of the actor (a name plate may hang under a UI layer).
        foreach (var part in m_Objects)
            if (!part.IsNull()) EngineObject.Destroy(part);
        m_Objects.Clear();
        m_Objects = null;
    }
}
