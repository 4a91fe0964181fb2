using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The block map on the root of every map template: the ground is a grid of equal blocks
/// (columns along x, rows along z), each an object template of its own, loaded while it lies
/// in the screen-sized neighbourhood of the follower's block. After all per-frame updates the
/// main camera stays over the follower, clamped to the map. It also answers the mask query and
/// holds the navigation data of the map.
/// <para>Block (row r, column c) covers x from c·bw to (c+1)·bw and z from r·bh to (r+1)·bh,
/// where bw and bh are <see cref="m_BlockSize"/> x and z times <see cref="m_Scale"/>; the map's
/// own position takes no part (the area map puts it at x = 0, z = 0). Scripts reach it only
/// through the area map.</para>
/// </summary>
public sealed partial class Map : Component
{
    // --- authored on the map template ----------------------------------------------------
    /// <summary>The map's resource number: both numbers of every block location.</summary>
    public int m_ResId;

    /// <summary>One block in map units; x and z are used.</summary>
    public Vector3 m_BlockSize;

    /// <summary>The whole map in map units; x and z bound the camera.</summary>
    public Vector3 m_Size;

    /// <summary>Block rows, along z.</summary>
    public int m_MapRowCnt = 1;

    /// <summary>Block columns, along x.</summary>
    public int m_MapColCnt = 1;

    /// <summary>The mask cells as authored (keys as in <see cref="m_Mask"/>); moved into <see cref="m_Mask"/> on the first frame.</summary>
    public List<Vector2> m_MaskList = new();

    // --- state ---------------------------------------------------------------------------
    /// <summary>The mask cells: (truncate(x × 10), truncate(z × 10)) of world positions, integral floats.</summary>
    public readonly HashSet<Vector2> m_Mask = new();

    Transform? _follower;

    /// <summary>The live block instance of each block index.</summary>
    public readonly Dictionary<int, SceneObject> m_BlockDict = new();

    /// <summary>The template asset of each loaded block, kept to be given back.</summary>
    public readonly Dictionary<int, EngineObject> m_Template = new();

    /// <summary>Blocks waiting to be unloaded: block index → the centre index recorded when it left the neighbourhood.</summary>
    public readonly Dictionary<int, int> m_RemoveBlockDict = new();

    /// <summary>The block under the follower, written each streaming step.</summary>
    public int m_CenterIndex;

    /// <summary>The centre of the last neighbourhood computed.</summary>
    public int m_OldCenterIndex = -9999;

    /// <summary>By block index: null for a block neither loaded nor requested.</summary>
    public MapBlock?[]? m_MapBlockList;

    /// <summary>Neighbourhood width in blocks (odd).</summary>
    public int m_SrceenColCnt;

    /// <summary>Neighbourhood height in blocks (odd).</summary>
    public int m_SrceenRowCnt;

    /// <summary>The wanted block indices of the current neighbourhood, ended by −1.</summary>
    public int[]? m_HandleList;

    /// <summary>The wanted list before it; −1 first until the first computation.</summary>
    public int[]? m_OldHandleList;

    /// <summary>The "blocknode" object all block instances hang under.</summary>
    public Transform? m_BlockParent;

    /// <summary>
    /// The transform blocks stream around and the camera stays over. Setting a live one moves
    /// the camera over it at once.
    /// </summary>
    public Transform? m_Follower
    {
        get => _follower;
        set
        {
            _follower = value;
            if (!value.IsNull()) PlaceCamera(value!);
        }
    }

    /// <summary>The x scale of the map object: map units to world units.</summary>
    public float m_Scale => Transform.LocalScale.X;

    /// <summary>The map's size in world units.</summary>
    public Vector3 GetSize() => m_Size * m_Scale;

    /// <summary>
    /// Sizes the neighbourhood from the main camera and the screen as they are now (they are
    /// not looked at again), makes the lists once and the block parent, and takes the mask cells.
    /// </summary>
    protected override void OnFirstFrame()
    {
        float h = Util.MainCamera!.OrthographicSize;
        // Whole pixels, an integer quotient: 2400 × 1080 counts as 2, not 2.22.
        int ratio = Screen.Height > 0 ? Screen.Width / Screen.Height : 0;
        float f = ratio < 1 ? 0.5f : ratio;
        m_SrceenColCnt = NextOddAbove((int)MathF.Ceiling(2 * h * f / (m_BlockSize.X * m_Scale)));
        m_SrceenRowCnt = NextOddAbove((int)MathF.Ceiling(2 * h / (m_BlockSize.Z * m_Scale)));
        int wanted = m_SrceenColCnt * m_SrceenRowCnt + 1;
        m_HandleList = new int[wanted];
        m_OldHandleList = new int[wanted];
        m_OldHandleList[0] = -1;
        m_MapBlockList = new MapBlock?[m_MapRowCnt * m_MapColCnt];

        var node = new SceneObject("blocknode");
        node.Transform.LocalPosition = new Vector3(0, -0.99f, 0);
        node.Transform.SetParent(Transform, keepWorld: false);
        m_BlockParent = node.Transform;

        foreach (var cell in m_MaskList) m_Mask.Add(cell);
        m_MaskList.Clear();
    }

    /// <summary>The odd number after <paramref name="n"/>: 3 → 5, 2 → 3.</summary>
    static int NextOddAbove(int n) => n + (n % 2 == 0 ? 1 : 2);

    protected override void OnUpdate() => StreamBlocks();

    protected override void OnAfterUpdates()
    {
        if (!_follower.IsNull()) PlaceCamera(_follower!);
    }

    /// <summary>
    /// Gives back every block template, forgets the follower (the camera stays), the mask and
    /// the navigation data, and destroys the blocks. Loads still under way find no block parent
    /// when they end, and give their assets back.
    /// </summary>
    public void Dispose()
    {
        foreach (var template in m_Template.Values) MapResources.UnloadAsset(template);
        m_Template.Clear();
        _follower = null;
        m_Mask.Clear();
        m_MaskList.Clear();
        NavigationWorld.RemoveData(s_LastNavInstance);
        NavigationWorld.RemoveAllData();
        foreach (var block in m_BlockDict.Values) EngineObject.Destroy(block);
        m_BlockDict.Clear();
        m_RemoveBlockDict.Clear();
        m_MapBlockList = null;
        m_HandleList = null;
        m_OldHandleList = null;
        m_BlockParent = null;
    }
}
