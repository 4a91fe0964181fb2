namespace Engine;

/// <summary>
/// The temporary render textures: lent by size, depth and format, given back, and lent again
/// rather than made anew. One given back and not lent again for <see cref="IdleFrames"/>
/// frames is destroyed, so a size asked for once does not stay on the GPU.
/// </summary>
internal static class RenderTexturePool
{
    /// <summary>Frames a free texture waits to be lent again before it is destroyed.</summary>
    public const int IdleFrames = 300;

    readonly record struct Free(RenderTexture Texture, int SinceFrame);

    static readonly List<Free> s_free = new();
    static readonly HashSet<RenderTexture> s_lent = new();
    [NotProcessState("a frame step with no state of its own")]
    static readonly Sweeper s_sweeper = new();
    static bool s_sweeping;

    public static int FreeCount => s_free.Count;

    public static int LentCount => s_lent.Count;

    public static RenderTexture Get(int width, int height, int depthBits, RenderTextureFormat format)
    {
        for (int i = 0; i < s_free.Count; i++)
        {
            var t = s_free[i].Texture;
            if (t.Width != width || t.Height != height || t.DepthBits != depthBits || t.Format != format) continue;
            s_free.RemoveAt(i);
            s_lent.Add(t);
            return t;
        }
        var made = new RenderTexture(width, height, depthBits, format, $"TempRT {width}x{height}");
        s_lent.Add(made);
        if (!s_sweeping)
        {
            FrameLoop.AddSystem(s_sweeper, FramePhase.EndOfFrame);
            s_sweeping = true;
        }
        return made;
    }

    public static void Return(RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed) return;
        // Only what the pool lent goes back to it; anything else (or a second return) is ignored.
        if (!s_lent.Remove(texture)) return;
        s_free.Add(new Free(texture, Time.FrameCount));
    }

    /// <summary>A pooled texture destroyed by its user leaves the pool.</summary>
    public static void Forget(RenderTexture texture)
    {
        s_lent.Remove(texture);
        for (int i = s_free.Count - 1; i >= 0; i--)
            if (s_free[i].Texture == texture) s_free.RemoveAt(i);
    }

    sealed class Sweeper : IFrameSystem
    {
        public void Step()
        {
            int now = Time.FrameCount;
            for (int i = s_free.Count - 1; i >= 0; i--)
            {
                if (now - s_free[i].SinceFrame < IdleFrames) continue;
                var t = s_free[i].Texture;
                s_free.RemoveAt(i);
                EngineObject.DestroyNow(t);
            }
        }
    }

    [ProcessReset]
    static void Reset()
    {
        s_free.Clear();
        s_lent.Clear();
        s_sweeping = false;
    }
}
