using Engine;

namespace Game;

/// <summary>While enabled, the camera on the same object draws everything with <see cref="replacementShader"/> (matched by "RenderType").</summary>
public sealed class ShadowShaderReplacement : Component
{
    public Shader? replacementShader;

    Camera? mCam;

    protected override void OnEnable()
    {
        mCam = GetComponent<Camera>();
        if (mCam is not null && replacementShader is not null) mCam.SetReplacementShader(replacementShader, Shader.RenderTypeTag);
    }

    protected override void OnDisable()
    {
        if (!mCam.IsNull()) mCam!.ResetReplacementShader();
    }
}
