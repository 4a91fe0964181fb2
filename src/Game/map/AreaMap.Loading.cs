using System.Numerics;
using Engine;

namespace Game;

// Loading a map in two stages, committing it, and tearing it down.
public sealed partial class AreaMap
{
    /// <summary>While its navigation data loads, a new map waits out of sight under the current one.</summary>
    static readonly Vector3 LoadingPosition = new(0, -15, 0);

    static readonly Vector3 CommittedPosition = new(0, -5, 0);

    /// <summary>
    /// Loads and shows the map at <paramref name="path"/>; the current map stays shown and
    /// usable until the new one is complete. Nothing happens for the committed map's path.
    /// </summary>
    [LuaExposed]
    public void SetMapPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path == m_sMapPath) return;
        MapResources.LoadAssetWithType<ObjectTemplate>(path, (_, reported, obj) => OnTemplateLoaded(path, reported, obj), this);
    }

    void OnTemplateLoaded(string path, string reported, EngineObject? obj)
    {
        if (IsDestroyed)
        {
            MapResources.UnloadAsset(obj);
            return;
        }
        if (obj is null)
        {
            Log.Error("[AreaMap] Failed to load prefab from path: " + path);
            return;
        }
        if (reported != path)
        {
            MapResources.UnloadAsset(obj);
            return;
        }
        CreateMap(obj, path);
    }

    /// <summary>The navigation data lies beside the map template: its folder (with the "/") and "NavMesh.asset".</summary>
    public static string NavMeshPathOf(string mapPath)
    {
        int slash = mapPath.LastIndexOf('/');
        return (slash < 0 ? "" : mapPath[..(slash + 1)]) + NavigationData.FileName;
    }

    /// <summary>The second stage: the map's copy waits below the current map while its navigation data loads.</summary>
    public void CreateMap(EngineObject? data, string path)
    {
        if (data is not ObjectTemplate template)
        {
            MapResources.UnloadAsset(data);
            return;
        }
        SceneObject instance;
        try
        {
            instance = template.Instantiate();
        }
        catch (FormatException e)
        {
            Log.Error("[AreaMap] Failed to load prefab from path: " + path + " (" + e.Message + ")");
            MapResources.UnloadAsset(template);
            return;
        }
        instance.Transform.Position = LoadingPosition;
        var map = instance.GetComponent<Map>();
        var audio = instance.GetComponent<AudioSource>();
        var navPath = NavMeshPathOf(path);
        MapResources.LoadAssetWithType<NavigationData>(navPath,
            (_, reported, obj) => OnNavMeshLoaded(new PendingMap(instance, map, audio, template, path, navPath), reported, obj), this);
    }

    /// <summary>A map copied from its template and waiting for its navigation data.</summary>
    readonly record struct PendingMap(SceneObject Instance, Map? Map, AudioSource? Audio, ObjectTemplate Template, string Path, string NavPath);

    void OnNavMeshLoaded(PendingMap pending, string reported, EngineObject? obj)
    {
        if (obj is null || reported != pending.NavPath || IsDestroyed || obj is not NavigationData data)
        {
            if (obj is null) Log.Error("[AreaMap] Failed to load NavMesh from path: " + pending.Path);
            MapResources.UnloadAsset(obj);
            EngineObject.Destroy(pending.Instance);
            // The half-built map goes whole: its template too, or every failed load would hold one reference for good.
            MapResources.UnloadAsset(pending.Template);
            return;
        }
        MapDestroy();
        m_Map = pending.Instance;
        m_mapComp = pending.Map;
        m_pTemplate = pending.Template;
        m_NavMeshData = data;
        m_Audio = pending.Audio;
        m_sMapPath = pending.Path;
        m_sNavMeshName = pending.NavPath;
        Map.ResetNavData(data);
        pending.Instance.Transform.Position = CommittedPosition;
        m_ResetMapFunc?.Invoke();
    }

    /// <summary>Tears the current map down: its copy, its blocks and block templates, its template and navigation data.</summary>
    [LuaExposed]
    public void MapDestroy()
    {
        if (!m_Map.IsNull()) EngineObject.Destroy(m_Map);
        m_Map = null;
        m_sMapPath = "";
        m_sNavMeshName = "";
        if (m_mapComp is not null)
        {
            m_mapComp.Dispose();
            m_mapComp = null;
        }
        m_Audio = null;
        if (m_pTemplate is not null)
        {
            MapResources.UnloadAsset(m_pTemplate);
            m_pTemplate = null;
        }
        if (m_NavMeshData is not null)
        {
            MapResources.UnloadAsset(m_NavMeshData);
            m_NavMeshData = null;
        }
    }
}
