using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

// Block indices and positions, and the streaming of blocks around the follower.
public sealed partial class Map
{
    /// <summary>Block locations below the resource root: {0} the map's resource number, {1} the block index.</summary>
    const string BlockPathPattern = "Map/{0}/Blocks/{0}_{1}.prefab";

    float BlockWidth => m_BlockSize.X * m_Scale;

    float BlockHeight => m_BlockSize.Z * m_Scale;

    public int Rc2Index(int row, int col) => col + row * m_MapColCnt;

    public void Index2Rc(int index, out int row, out int col)
    {
        row = index / m_MapColCnt;
        col = index % m_MapColCnt;
    }

    /// <summary>
    /// The block under a world position. Only the linear index is clamped to the map, so a
    /// position past the right edge gives a block of the next row.
    /// </summary>
    public int WorldPos2Index(Vector3 pos)
    {
        int c = (int)MathF.Floor(pos.X / BlockWidth);
        int r = (int)MathF.Floor(pos.Z / BlockHeight);
        return Math.Clamp(c + r * m_MapColCnt, 0, m_MapRowCnt * m_MapColCnt - 1);
    }

    /// <summary>The centre of the block, at the height of the block parent.</summary>
    public Vector3 Index2WorldPos(int index)
    {
        var parent = m_BlockParent ?? throw new InvalidOperationException("The block map has no block parent: it is not set up yet, or disposed.");
        Index2Rc(index, out int r, out int c);
        return new Vector3(BlockWidth * (c + 0.5f), parent.Position.Y, (r + 0.5f) * BlockHeight);
    }

    /// <summary>The live block instance of the index, or null.</summary>
    public SceneObject? GetBlockObject(int index) =>
        m_BlockDict.TryGetValue(index, out var block) && !block.IsNull() ? block : null;

    /// <summary>
    /// One streaming step. Costs one index conversion and one lookup unless the follower has
    /// entered a block whose neighbourhood is not complete; then the wanted list is made anew,
    /// one pending block is unloaded and the missing blocks are requested.
    /// </summary>
    void StreamBlocks()
    {
        if (_follower.IsNull() || m_MapBlockList is null) return;
        m_CenterIndex = WorldPos2Index(_follower!.Position);
        if (m_MapBlockList[m_CenterIndex] is { m_ScreenDone: true }) return;
        HandleList();
        UnloadOnePendingBlock();
        RequestWantedBlocks();
        m_MapBlockList[m_CenterIndex]!.m_ScreenDone = true;
    }

    /// <summary>
    /// Writes the blocks of the neighbourhood around the centre (clipped to the map) into the
    /// wanted list, row by row; what was wanted before and is no longer becomes pending, with the
    /// old centre recorded.
    /// </summary>
    void HandleList()
    {
        var wanted = m_HandleList!;
        var old = m_OldHandleList!;
        int row = m_CenterIndex / m_MapColCnt, col = m_CenterIndex % m_MapColCnt;
        int hr = m_SrceenRowCnt / 2, hc = m_SrceenColCnt / 2;
        int count = 0;
        for (int r = Math.Max(row - hr, 0); r <= Math.Min(row + hr, m_MapRowCnt - 1); r++)
            for (int c = Math.Max(col - hc, 0); c <= Math.Min(col + hc, m_MapColCnt - 1); c++)
            {
                int index = c + r * m_MapColCnt;
                wanted[count++] = index;
                m_RemoveBlockDict.Remove(index);
            }
        wanted[count] = -1;
        for (int i = 0; old[i] != -1; i++)
            if (Array.IndexOf(wanted, old[i], 0, count) < 0) m_RemoveBlockDict[old[i]] = m_OldCenterIndex;
        m_OldCenterIndex = m_CenterIndex;
        Array.Copy(wanted, old, wanted.Length);
    }

    /// <summary>At most one unload a step: one destroy and one release in a frame, whatever the follower did.</summary>
    void UnloadOnePendingBlock()
    {
        if (m_RemoveBlockDict.Count == 0) return;
        int k = 0, recordedCentre = 0;
        foreach (var pending in m_RemoveBlockDict)
        {
            (k, recordedCentre) = (pending.Key, pending.Value);
            break;
        }
        if (m_BlockDict.Remove(k, out var block)) EngineObject.Destroy(block);
        if (m_Template.Remove(k, out var template)) MapResources.UnloadAsset(template);
        var blocks = m_MapBlockList!;
        // That neighbourhood lost a block: coming back to its centre computes it again.
        if ((uint)recordedCentre < (uint)blocks.Length && blocks[recordedCentre] is { } centre) centre.m_ScreenDone = false;
        blocks[k] = null;
        m_RemoveBlockDict.Remove(k);
    }

    void RequestWantedBlocks()
    {
        var wanted = m_HandleList!;
        var blocks = m_MapBlockList!;
        for (int i = 0; wanted[i] != -1; i++)
        {
            int index = wanted[i];
            // A record exists from the request on, so a block still loading is not asked for twice.
            if (blocks[index] is not null) continue;
            blocks[index] = new MapBlock();
            var path = string.Format(CultureInfo.InvariantCulture, BlockPathPattern, m_ResId, index);
            MapResources.LoadAssetWithType<ObjectTemplate>(path, OnBlockLoaded, index);
        }
    }

    /// <summary>
    /// Places a loaded block under the block parent at its centre. It does not look at the block
    /// records: a block unloaded while it loaded is still placed, and a second result for the
    /// same index replaces the first (its instance destroyed, its template given back).
    /// </summary>
    public void OnBlockLoaded(object? data, string path, EngineObject? obj)
    {
        if (m_BlockParent.IsNull())
        {
            // Disposed or destroyed meanwhile.
            MapResources.UnloadAsset(obj);
            return;
        }
        if (obj is not ObjectTemplate template)
        {
            // The record stays, so the block is not asked for again until it has been unloaded.
            MapResources.UnloadAsset(obj);
            Log.Warning($"[Map] The block {path} of map {m_ResId} did not load; it stays empty.");
            return;
        }
        int index = (int)data!;
        SceneObject instance;
        try
        {
            instance = template.Instantiate(m_BlockParent);
        }
        catch (FormatException e)
        {
            // Downloaded values its objects refuse: the block stays empty like one that did not
            // load, and its template goes back instead of being held for good.
            MapResources.UnloadAsset(template);
            Log.Warning($"[Map] The block {path} of map {m_ResId} cannot be placed; it stays empty. {e.Message}");
            return;
        }
        instance.Transform.Position = Index2WorldPos(index);
        if (m_BlockDict.TryGetValue(index, out var earlier)) EngineObject.Destroy(earlier);
        m_BlockDict[index] = instance;
        if (m_Template.TryGetValue(index, out var earlierTemplate)) MapResources.UnloadAsset(earlierTemplate);
        m_Template[index] = template;
    }
}
