using Engine;

namespace Game;

/// <summary>
/// Makes and removes the game-server connections, and tears all of them down when it goes. One
/// lives for the process on a scene object that survives scene loads; <see cref="Instance"/>
/// makes it on first use.
/// </summary>
public sealed class GameNetMgr : Component
{
    const string ObjectName = "GameNetMgr";

    static GameNetMgr? s_instance;

    [ProcessReset]
    static void Reset() => s_instance = null;

    readonly List<GameWebSocket> _sockets = new();

    /// <summary>
    /// The live manager: the registered one, else a manager component already in the scene, else
    /// a new one on a scene object "GameNetMgr" that survives scene loads.
    /// </summary>
    [LuaExposed(LuaAccess.ReadOnly)]
    public static GameNetMgr Instance
    {
        get
        {
            if (!s_instance.IsNull()) return s_instance!;
            s_instance = FindInScene() ?? new SceneObject(ObjectName).AddComponent<GameNetMgr>();
            return s_instance;
        }
    }

    /// <summary>The connections made and not yet removed, in the order they were made.</summary>
    public IReadOnlyList<GameWebSocket> Sockets => _sockets;

    protected override void OnCreate()
    {
        if (!s_instance.IsNull() && s_instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        s_instance = this;
        SceneObject.KeepAcrossSceneLoads();
    }

    protected override void OnDestroy()
    {
        Dispose();
        if (s_instance == this) s_instance = null;
    }

    [LuaExposed]
    public GameWebSocket CreateSocket()
    {
        var socket = new GameWebSocket();
        _sockets.Add(socket);
        return socket;
    }

    /// <summary>Tears the connection down and forgets it; null does nothing.</summary>
    [LuaExposed]
    public void RemoveSocket(GameWebSocket? socket)
    {
        if (socket is null) return;
        socket.Dispose();
        _sockets.Remove(socket);
    }

    /// <summary>Tears down every connection and empties the list.</summary>
    [LuaExposed]
    public void Dispose()
    {
        foreach (var socket in _sockets) socket.Dispose();
        _sockets.Clear();
    }

    static GameNetMgr? FindInScene()
    {
        foreach (var scene in new[] { SceneManager.ActiveScene, SceneManager.SurvivorScene })
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<GameNetMgr>();
                if (!found.IsNull()) return found;
            }
        return null;
    }
}
