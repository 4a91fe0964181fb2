using Engine;

namespace Game;

/// <summary>
/// Draws through a camera, with a replacement shader, into a 256 × 256 texture from the pool
/// of temporary textures, and shows that texture on a target renderer (its "_MainTex",
/// overridden on that renderer alone).
/// </summary>
public sealed class DynShadow : Component
{
    const int TextureSize = 256;

    /// <summary>The camera that draws the shadow; the one on the same object when not set.</summary>
    public Camera? m_Camera;

    public RenderTexture? m_RenderTexture;

    /// <summary>The replacement shader the camera draws with (by "RenderType").</summary>
    public Shader? ShadowReplaceOpaque;

    /// <summary>The renderer that shows the texture.</summary>
    public Renderer? m_TargetRenderer;

    static readonly int MainTex = ShaderProperty.MainTex;

    protected override void OnCreate()
    {
        if (m_Camera.IsNull()) m_Camera = GetComponent<Camera>();
        m_RenderTexture = RenderTexture.GetTemporary(TextureSize, TextureSize, 16, RenderTextureFormat.ARGB32);
        if (m_Camera.IsNull())
        {
            Log.Error("Camera Component Missing!!");
            return;
        }
        m_Camera!.TargetTexture = m_RenderTexture;
        m_Camera.SetReplacementShader(ShadowReplaceOpaque, Shader.RenderTypeTag);
    }

    protected override void OnFirstFrame()
    {
        if (m_TargetRenderer.IsNull() || m_TargetRenderer!.Material.IsNull())
        {
            Log.Error("Target Renderer or its material is not assigned.");
            return;
        }
        SetMainTexture(m_TargetRenderer, m_RenderTexture);
    }

    protected override void OnDestroy()
    {
        if (m_RenderTexture is null) return;
        if (!m_TargetRenderer.IsNull() && !m_TargetRenderer!.Material.IsNull()) SetMainTexture(m_TargetRenderer, null);
        if (!m_Camera.IsNull() && m_Camera!.TargetTexture == m_RenderTexture) m_Camera.TargetTexture = null;
        RenderTexture.ReleaseTemporary(m_RenderTexture);
        m_RenderTexture = null;
    }

    /// <summary>The renderer's own "_MainTex" (an override: the shared material stays as it is); null takes it away.</summary>
    static void SetMainTexture(Renderer renderer, Texture? texture)
    {
        var block = new PropertyOverrideBlock();
        renderer.GetPropertyBlock(block);
        if (texture is null) block.Remove(MainTex);
        else block.SetTexture(MainTex, texture);
        renderer.SetPropertyBlock(block);
    }
}
