/*
 * Checks the shadow and depth components by reading back what they leave on cameras, projectors,
 * materials, renderer overrides and shader globals; no pixels are compared. Where settings must be
 * in place first, the object is built inactive, configured and then activated, because the
 * components set themselves up when they start. Frames are stepped where a result comes from an
 * update, such as following a target. Several tests then destroy the object and check that its
 * textures, materials or overrides are released as well.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The shadow and depth components set up their cameras, projectors, textures and global values as their templates expect.</summary>
public sealed class ShadowTests : EngineTest
{
    /// <summary>
    /// The two flags leave out a component for the tests of missing parts. The set callback runs
    /// while the object is still inactive, so its values are in place when the shadow builds its
    /// texture and material.
    /// </summary>
    static MobileFastShadow FastShadow(bool camera = true, bool projector = true, Action<MobileFastShadow>? set = null)
    {
        var o = new SceneObject("shadow");
        o.SetActive(false);
        if (camera) o.AddComponent<Camera>();
        if (projector) o.AddComponent<Projector>();
        var shadow = o.AddComponent<MobileFastShadow>();
        set?.Invoke(shadow);
        o.SetActive(true);
        return shadow;
    }

    [Fact]
    public void The_fast_shadow_draws_its_casters_first_into_one_channel_and_projects_that_texture()
    {
        // One white pixel is enough, since the test only checks that this same texture reaches the
        // material.
        var falloff = new Texture2D(1, 1, [255, 255, 255, 255]);
        var shadow = FastShadow(set: s =>
        {
            s.LayerCaster = GameLayers.Mask(GameLayers.Player);
            s.LayerIgnoreReceiver = GameLayers.Mask(GameLayers.Player);
            // Gives the texture its width and height and the projector its aspect ratio: 512 / 256
            // = 2.
            s.Size = new Vector2(512, 256);
            s.RTAntiAliasing = AntiAliasing.Samples4;
            s.Color = new Color(0.1f, 0, 0, 1);
            s.Intensity = 0.7f;
            // Used in three places: the orthographic size of the camera, that of the projector,
            // and the distance the light keeps from its target.
            s.ProjectionSize = 4;
            s.FalloffTex = falloff;
        });
        var camera = shadow.GetComponent<Camera>()!;
        var projector = shadow.GetComponent<Projector>()!;
        var texture = shadow.ShadowTexture!;
        Assert.Equal(("ShadowRT", 512, 256, 0, RenderTextureFormat.R8, 4), (texture.Name, texture.Width, texture.Height, texture.DepthBits, texture.Format, texture.AntiAliasing));
        Assert.Equal((TextureFiltering.Bilinear, TextureAddressing.Clamp), (texture.Filter, texture.Addressing));
        Assert.Same(texture, camera.TargetTexture);
        // The lowest possible integer as depth sorts this camera ahead of the others, so the
        // shadow texture is drawn before a camera that shows it.
        Assert.Equal((true, 4f, (float)int.MinValue, GameLayers.Mask(GameLayers.Player)), (camera.Orthographic, camera.OrthographicSize, camera.Depth, camera.CullingMask));
        Assert.Equal((true, new Color(0, 0, 0, 0)), (camera.ClearColor, camera.BackgroundColor));
        Assert.Same(camera, Camera.RenderOrder[0]);
        Assert.Equal((true, 4f, 2f, GameLayers.Mask(GameLayers.Player)), (projector.Orthographic, projector.OrthographicSize, projector.AspectRatio, projector.IgnoreLayers));
        var material = projector.Material!;
        Assert.Equal(Shader.ShadowProjector, material.Shader.Name);
        Assert.Equal(new Color(0.1f, 0, 0, 1), material.GetColor("_Color"));
        Assert.Equal(0.7f, material.GetFloat("_Intensity"));
        Assert.Same(falloff, material.GetTexture("_FalloffTex"));
        Assert.Same(texture, material.GetTexture("_ShadowTex"));

        // After the updates the light sits ProjectionSize back from the target along the fixed direction.
        var target = new SceneObject("hero");
        target.Transform.Position = new Vector3(3, 0, 7);
        shadow.FollowTarget = target.Transform;
        // The target is assigned after start, so a frame has to pass before the camera moves to
        // it.
        Frame();
        var forward = Vector3.Transform(Axes.Forward, EulerAngles.ToQuaternion(shadow.Direction));
        // The expected place is the target's position minus 4 units along the forward direction.
        // The small tolerance allows for rounding in the rotation.
        Assert.True(Vector3.Distance(target.Transform.Position - forward * 4, camera.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(forward, camera.Transform.Forward) < 1e-5f);

        EngineObject.Destroy(shadow.SceneObject);
        Frame();
        // The shadow made both the texture and the material, so both must go when its object is
        // destroyed.
        Assert.True(texture.IsDestroyed);
        Assert.True(material.IsDestroyed);
    }

    [Theory]
    [InlineData(false, true, "Projector Component Missing!!")]
    [InlineData(true, false, "Camera Component Missing!!")]
    public void The_fast_shadow_says_which_component_is_missing(bool projector, bool camera, string message)
    {
        // The test data names the projector first, but FastShadow takes the camera first. Keep the
        // two flags in this order, or each case would look for the other's message.
        var shadow = FastShadow(camera, projector);
        Assert.Contains(message, Logs.OfType(LogType.Error));
        // Setup ends before a texture is made, so the destruction that follows runs on a shadow
        // that owns none.
        Assert.Null(shadow.ShadowTexture);
        EngineObject.DestroyNow(shadow.SceneObject);
    }

    [Fact]
    public void The_dynamic_shadow_borrows_a_pooled_texture_shows_it_on_its_target_and_gives_it_back()
    {
        var o = new SceneObject("dyn");
        o.SetActive(false);
        var camera = o.AddComponent<Camera>();
        var dyn = o.AddComponent<DynShadow>();
        var target = new SceneObject("disc").AddComponent<GroundQuad>();
        target.Material = new Material(Shader.Find(Shader.UnlitAlphaTint)!);
        // The target and its material have to be set before activation; without them the component
        // logs an error, as the next test shows.
        dyn.m_TargetRenderer = target;
        dyn.ShadowReplaceOpaque = Shader.Find(Shader.ShadowCaster);
        o.SetActive(true);
        var texture = dyn.m_RenderTexture!;
        Assert.Equal((256, 256, 16, RenderTextureFormat.ARGB32), (texture.Width, texture.Height, texture.DepthBits, texture.Format));
        Assert.Same(texture, camera.TargetTexture);
        Assert.Equal((Shader.ShadowCaster, Shader.RenderTypeTag), (camera.ReplacementShader!.Name, camera.ReplacementTag));
        // The override on the target is checked only after a frame. It goes into the renderer's
        // property block, so other users of the material do not see the shadow texture.
        Frame();
        var overrides = new PropertyOverrideBlock();
        target.GetPropertyBlock(overrides);
        Assert.Same(texture, overrides.GetTexture("_MainTex"));
        Assert.Null(target.Material.MainTexture);                     // the shared material stays as it was

        EngineObject.DestroyNow(o);
        // The same block is filled again: reading replaces its contents, so the earlier "_MainTex"
        // does not linger and hide a failed clean-up.
        target.GetPropertyBlock(overrides);
        Assert.False(overrides.HasProperty("_MainTex"));
        Assert.Null(camera.TargetTexture);
        // Asks for the same size, depth and format. The pool can hand out this very texture only
        // if the component has returned it.
        Assert.Same(texture, RenderTexture.GetTemporary(256, 256, 16, RenderTextureFormat.ARGB32));  // back in the pool
    }

    [Fact]
    public void The_dynamic_shadow_without_a_target_says_so()
    {
        var o = new SceneObject("dyn");
        // The camera is present, so the missing target is what the component has to complain
        // about.
        o.AddComponent<Camera>();
        o.AddComponent<DynShadow>();
        Frame();
        Assert.Contains("Target Renderer or its material is not assigned.", Logs.OfType(LogType.Error));
    }

    [Fact]
    public void The_depth_camera_renders_the_player_layer_each_frame_and_publishes_its_texture_and_matrix()
    {
        var holder = new SceneObject("light");
        holder.Transform.Position = new Vector3(1, 10, 2);
        var depth = holder.AddComponent<DepthTextureCamera>();
        Frame();
        // The component makes this camera itself, on a child of the holder, and the child has to
        // be destroyed along with it.
        var camera = depth.DepthCamera!;
        Assert.Equal("DepthCamera", camera.SceneObject.Name);
        Assert.Same(holder.Transform, camera.Transform.Parent);
        Assert.Equal((2f, true, 10f, 1f, GameLayers.Mask(GameLayers.Player)), (camera.Depth, camera.Orthographic, camera.OrthographicSize, camera.Aspect, camera.CullingMask));
        Assert.Equal(new Color(1, 1, 1, 0), camera.BackgroundColor);
        Assert.Equal((1024, 1024), (depth.DepthTexture!.Width, depth.DepthTexture.Height));
        Assert.Equal(Shader.DepthTexture, camera.ReplacementShader!.Name);
        Assert.True(camera.RenderRequested);
        var angles = holder.Transform.EulerAnglesWorld;
        // The test never turns the holder, so the angle comes from the component.
        Assert.Equal(37.2f, angles.X, 2);
        Assert.Same(depth.DepthTexture, Shader.GetGlobalTexture("vorta_DepthTexture"));

        // The published matrix finds a world point where the depth camera drew it: its viewport point.
        var m = Shader.GetGlobalMatrix("vorta_ProjectionMatrix");
        var world = new Vector3(2, 0, 3);
        // Vector4.Transform treats the point as a row vector, so the published matrix must be laid
        // out for that. Dividing by W gives the viewport point directly, which means the matrix
        // already includes the step from clip to viewport coordinates.
        var uv = Vector4.Transform(new Vector4(world, 1), m);
        var viewport = camera.WorldToViewportPoint(world);
        Assert.Equal(viewport.X, uv.X / uv.W, 3);
        Assert.Equal(viewport.Y, uv.Y / uv.W, 3);

        EngineObject.DestroyNow(holder);
        Frame();
        Assert.True(camera.SceneObject.IsDestroyed);
        // The pattern tests the reference itself, so the property must have been cleared; a
        // reference to a destroyed texture would not pass.
        Assert.True(depth.DepthTexture is null);
    }

    [Fact]
    public void The_replacement_component_sets_its_cameras_replacement_while_enabled()
    {
        var o = new SceneObject("caster cam");
        o.SetActive(false);
        var camera = o.AddComponent<Camera>();
        var replacement = o.AddComponent<ShadowShaderReplacement>();
        replacement.replacementShader = Shader.Find(Shader.ShadowCaster);
        o.SetActive(true);
        Assert.Same(replacement.replacementShader, camera.ReplacementShader);
        // Disabling must clear the camera's replacement, and enabling again must set it anew, not
        // only on the first activation.
        replacement.Enabled = false;
        Assert.Null(camera.ReplacementShader);
        replacement.Enabled = true;
        Assert.Equal(Shader.RenderTypeTag, camera.ReplacementTag);
    }
}
