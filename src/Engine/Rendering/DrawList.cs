using System.Numerics;

namespace Engine;

/// <summary>
/// What one camera draws this frame, in order: the enabled renderers on the layers it sees
/// whose boxes meet its view, opaque queues first in queue order (within a queue grouped by
/// material), then the transparent queues in queue order, back to front within a queue. The
/// window draws it; tests read it headless. Building it again reuses its storage, so a frame
/// allocates nothing once it has grown.
/// </summary>
public sealed class DrawList
{
    DrawItem[] _items = new DrawItem[64];
    int _count;

    public Camera? Camera { get; private set; }

    public int Count => _count;

    /// <summary>Renderers of the camera's layers left out because they lie outside its view.</summary>
    public int CulledCount { get; private set; }

    public ref readonly DrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _count);

    public void Build(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Camera = camera;
        Array.Clear(_items, 0, _count);
        _count = 0;
        CulledCount = 0;
        var frustum = camera.Frustum;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        int layers = camera.CullingMask;
        var renderers = Renderer.AllEnabled;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if ((layers & (1 << renderer.SceneObject.Layer)) == 0 || !renderer.HasGeometry) continue;
            var bounds = renderer.Bounds;
            if (!frustum.Intersects(bounds))
            {
                CulledCount++;
                continue;
            }
            var material = renderer.MaterialOrDefault;
            // A replacement shader leaves out the renderers whose render type it does not draw.
            var shader = camera.ShaderFor(material.Shader);
            if (shader is null) continue;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count++] = new DrawItem(renderer, material, shader, material.RenderQueue, Vector3.Dot(bounds.Center - eye, forward), i);
        }
        // Often already in order (renderers of one material are listed in the order they were
        // enabled): then there is nothing to sort. One delegate made once: sorting through a
        // comparer object would wrap it in a new delegate every time.
        var items = _items.AsSpan(0, _count);
        if (!InOrder(items)) items.Sort(s_order);
        BuildProjections(camera);
    }

    ProjectedItem[] _projected = new ProjectedItem[16];
    int _projectedCount;

    /// <summary>
    /// What the enabled projectors fall on in this camera's view: each an item of this list (an
    /// opaque renderer on a layer the projector does not ignore, whose box meets its volume),
    /// projector by projector, each in the list's order. A camera with a replacement shader
    /// shows no projections.
    /// </summary>
    public ReadOnlySpan<ProjectedItem> Projections => _projected.AsSpan(0, _projectedCount);

    void BuildProjections(Camera camera)
    {
        Array.Clear(_projected, 0, _projectedCount);
        _projectedCount = 0;
        if (camera.ReplacementShader is { IsDestroyed: false }) return;
        var projectors = Projector.AllEnabled;
        for (int p = 0; p < projectors.Count; p++)
        {
            var projector = projectors[p];
            if (projector.Material is not { IsDestroyed: false }) continue;
            var volume = projector.Frustum;
            int ignored = projector.IgnoreLayers;
            for (int i = 0; i < _count; i++)
            {
                ref readonly var item = ref _items[i];
                if (item.IsTransparent || item.Renderer.IsParticleRenderer) continue;
                if ((ignored & (1 << item.Renderer.SceneObject.Layer)) != 0) continue;
                if (!volume.Intersects(item.Renderer.Bounds)) continue;
                if (_projectedCount == _projected.Length) Array.Resize(ref _projected, _projected.Length * 2);
                _projected[_projectedCount++] = new ProjectedItem(projector, i);
            }
        }
    }

    static readonly Comparison<DrawItem> s_order = Compare;

    static bool InOrder(ReadOnlySpan<DrawItem> items)
    {
        for (int i = 1; i < items.Length; i++)
            if (Compare(items[i - 1], items[i]) > 0) return false;
        return true;
    }

    /// <summary>Queue first; then opaque items by material and transparent ones far to near; then the renderers' order.</summary>
    static int Compare(DrawItem a, DrawItem b)
    {
        if (a.Queue != b.Queue) return a.Queue < b.Queue ? -1 : 1;
        if (RenderQueue.IsTransparent(a.Queue))
        {
            if (a.Depth != b.Depth) return a.Depth > b.Depth ? -1 : 1;
        }
        else if (a.Material != b.Material)
        {
            return a.Material.InstanceId < b.Material.InstanceId ? -1 : 1;
        }
        return a.Order.CompareTo(b.Order);
    }
}
