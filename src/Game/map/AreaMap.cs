using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The one persistent host of the current map. Scripts give it a map template's location; it
/// loads the template and the navigation data beside it, swaps the previous map out only once the
/// new one is complete, and tells the scripts. It turns taps on the map (not on the UI) into
/// script callbacks and forwards the follower and the mask query to the block map.
/// </summary>
public sealed partial class AreaMap : Component
{
    static AreaMap? s_instance;

    /// <summary>The instance of the current map template.</summary>
    public SceneObject? m_Map;

    /// <summary>The current map template's location; empty without a map.</summary>
    public string m_sMapPath = "";

    /// <summary>The current map's template asset, given back with the map.</summary>
    public EngineObject? m_pTemplate;

    /// <summary>The current navigation data's location; empty without a map.</summary>
    public string m_sNavMeshName = "";

    /// <summary>The current map's navigation data asset.</summary>
    public EngineObject? m_NavMeshData;

    /// <summary>The block map on <see cref="m_Map"/>.</summary>
    public Map? m_mapComp;

    /// <summary>Called when a new map has been committed.</summary>
    [LuaExposed] public ResetMapCallBackFunc? m_ResetMapFunc;

    /// <summary>A tap on the map that hit no object: (x, z) as text.</summary>
    [LuaExposed] public MapClickCallBackFunc? m_ClickMap;

    /// <summary>A tap on the map that hit objects: (x, z) as text and the hits.</summary>
    [LuaExposed] public MapClickObjsCallBackFunc? m_ClickMapObjs;

    /// <summary>The live area map: the first one created.</summary>
    [LuaExposed(LuaAccess.ReadOnly)] public static AreaMap? Instance => s_instance;

    /// <summary>The audio source on the current map object.</summary>
    [LuaExposed(LuaAccess.ReadOnly)] public AudioSource? m_Audio { get; private set; }

    [ProcessReset]
    static void Reset() => s_instance = null;

    /// <summary>The first area map stays for the process, across scene loads; any later one removes itself.</summary>
    protected override void OnCreate()
    {
        if (s_instance.IsNull())
        {
            s_instance = this;
            SceneObject.KeepAcrossSceneLoads();
        }
        else
        {
            EngineObject.Destroy(SceneObject);
        }
    }

    protected override void OnUpdate()
    {
        if (WorldTap.Pressed) DispatchMapTouch();
    }

    protected override void OnDestroy()
    {
        MapDestroy();
        m_ResetMapFunc = null;
        m_ClickMap = null;
        m_ClickMapObjs = null;
    }

    /// <summary>Sets the block map's follower: the camera jumps over it and blocks stream around it.</summary>
    [LuaExposed]
    public void SetControllerTarget(Transform target)
    {
        if (m_mapComp is not null) m_mapComp.m_Follower = target;
    }

    /// <summary>1 when the transform stands in a mask cell of the current map; 0 without a map.</summary>
    [LuaExposed]
    public int GetMaskQueue(Transform transform, float width)
    {
        if (m_Map.IsNull() || m_mapComp is null) return 0;
        return m_mapComp.GetMaskQueue(transform, width);
    }

    [LuaExposed]
    public void DeactivateMapNode()
    {
        if (!m_Map.IsNull()) m_Map!.SetActive(false);
    }

    [LuaExposed]
    public void ActivateMapNode()
    {
        if (!m_Map.IsNull()) m_Map!.SetActive(true);
    }

    /// <summary>
    /// Reports this frame's press of the pointer to the scripts: the world x and z of the point
    /// under it on the camera's near plane, and the colliders under it within the camera's
    /// height. Nothing without a press, or while either callback is unset.
    /// </summary>
    [LuaExposed]
    public void DispatchMapTouch()
    {
        if (!Input.GetMouseButtonDown(0) || m_ClickMap is null || m_ClickMapObjs is null) return;
        var camera = Util.MainCamera!;
        var m = Input.MousePosition;
        var w = camera.ScreenToWorldPoint(new Vector3(m.X, m.Y, camera.NearClip));
        var hits = Physics.RaycastAll(camera.ScreenPointToRay(new Vector2(m.X, m.Y)), camera.Transform.LocalPosition.Y);
        string x = w.X.ToString(CultureInfo.InvariantCulture), z = w.Z.ToString(CultureInfo.InvariantCulture);
        if (hits.Length > 0) m_ClickMapObjs(x, z, hits);
        else m_ClickMap(x, z);
    }
}
