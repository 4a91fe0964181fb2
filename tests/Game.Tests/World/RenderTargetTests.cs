/*
 * Builds small scenes and asserts on engine state rather than pixels: which textures the pool
 * hands out, the order of cameras, what a DrawList collects, and the value a shader property
 * resolves to. CameraAt and Quad put the cameras and quads into the scene; a test then either
 * steps frames or calls DrawList.Build for one camera. A DrawList is reused within a test, so its
 * assertions describe the latest Build. Camera.RenderOrder is static and compared as a whole, so
 * it must hold no cameras but the test's own.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Render textures and their pool, the order cameras render in, replacement shaders and what projectors fall on, headless.</summary>
public sealed class RenderTargetTests : EngineTest
{
    /// <summary>
    /// The depth given here is the sort key behind Camera.RenderOrder, not a distance. Adding the
    /// component is enough to enter that order; nothing else registers the camera.
    /// </summary>
    static Camera CameraAt(string name, float depth, Vector3 at)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.Transform.Position = at;
        return camera;
    }

    /// <summary>
    /// Each quad gets a material of its own, so quads that share a shader still share no material
    /// state. The layer matters only to the projector test, which filters by it.
    /// </summary>
    static T Quad<T>(string name, Vector3 at, Shader shader, int layer = 0) where T : QuadRenderer, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var quad = o.AddComponent<T>();
        quad.Material = new Material(shader);
        return quad;
    }

    [Fact]
    public void The_pool_lends_a_free_texture_of_the_same_kind_again_and_destroys_those_left_unused()
    {
        var a = RenderTexture.GetTemporary(256, 256, 16, RenderTextureFormat.ARGB32);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);               // a second return is ignored
        Assert.Same(a, RenderTexture.GetTemporary(256, 256, 16, RenderTextureFormat.ARGB32));
        // Differs from the first request only in its depth bits, 0 against 16. It is never
        // returned, which is why it must outlive the idle limit below.
        var other = RenderTexture.GetTemporary(256, 256, 0, RenderTextureFormat.ARGB32);
        Assert.NotSame(a, other);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8));  // not the pool's: left alone
        // The idle count runs from the return just above: one frame short of the limit the texture
        // must still exist, and two more frames take it one past.
        Frames(RenderTexturePool.IdleFrames - 1);
        Assert.False(a.IsDestroyed);
        Frames(2);
        Assert.True(a.IsDestroyed);
        Assert.False(other.IsDestroyed);                 // still lent
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 8));
        // Depth bits are restricted to certain values: 0 and 16 are accepted above, 8 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(8, 8, depthBits: 8));
    }

    [Fact]
    public void Cameras_drawing_into_textures_come_first_by_depth_then_the_screens_and_Render_adds_a_disabled_one()
    {
        var main = CameraAt("Main Camera", 0, Vector3.Zero);
        var shadow = CameraAt("shadow", int.MinValue, Vector3.Zero);
        shadow.TargetTexture = new RenderTexture(64, 64, format: RenderTextureFormat.R8);
        var depth = CameraAt("depth", 2, Vector3.Zero);
        depth.TargetTexture = new RenderTexture(32, 32);
        // Depth -1 is below the 2 of the camera before it, yet this one sorts later because it
        // draws to the screen; depth only orders cameras within each group.
        var overlay = CameraAt("overlay", -1, Vector3.Zero);
        // Depth 1 lies between the two other texture cameras, so a request to render must slot it
        // in second, not append it.
        var asked = CameraAt("asked", 1, Vector3.Zero);
        asked.TargetTexture = new RenderTexture(16, 16);
        asked.Enabled = false;
        Assert.Equal([shadow, depth, overlay, main], Camera.RenderOrder);
        Frame();
        asked.Render();
        Assert.Equal([shadow, asked, depth, overlay, main], Camera.RenderOrder);
        Frame();                                         // asked for one frame only
        Assert.Equal([shadow, depth, overlay, main], Camera.RenderOrder);
        // Size and aspect come from the target texture: 64 / 64 gives 1.
        Assert.Equal((64, 64, 1f), (shadow.PixelWidth, shadow.PixelHeight, shadow.Aspect));
    }

    [Fact]
    public void A_replacement_by_render_type_draws_only_what_it_replaces_with_its_own_shader()
    {
        var camera = CameraAt("Main Camera", 0, new Vector3(0, 0, -10));
        var opaque = Quad<UprightQuad>("opaque", Vector3.Zero, Shader.Find(Shader.UnlitTexture)!);
        var blended = Quad<UprightQuad>("blended", Axes.Right, Shader.Find(Shader.UnlitAlphaTint)!);
        // Its render type has no counterpart in the shadow caster, so the first replacement drops
        // this quad, while the second one matches it alone.
        var odd = Quad<UprightQuad>("odd", -Axes.Right, new Shader("Test/Odd", "v", "f", renderType: "Water"));
        var caster = Shader.Find(Shader.ShadowCaster)!;
        var list = new DrawList();
        camera.SetReplacementShader(caster, Shader.RenderTypeTag);
        list.Build(camera);
        // Sorted by name so that the check does not depend on draw order.
        Assert.Equal<Renderer>([blended, opaque], list.Items.ToArray().Select(i => i.Renderer).OrderBy(r => r.Name));
        Assert.All(list.Items.ToArray(), i => Assert.Same(caster, i.Shader));
        Assert.Equal(3000, list.Items.ToArray().Single(i => i.Renderer == blended).Queue);   // the material's queue stays

        var only = new Shader("Test/OnlyWater", "v", "f", renderType: "Water");
        camera.SetReplacementShader(only, Shader.RenderTypeTag);
        list.Build(camera);
        Assert.Same(odd, Assert.Single(list.Items.ToArray()).Renderer);

        camera.SetReplacementShader(only, "");            // no tag: everything, with the replacement
        list.Build(camera);
        Assert.Equal(3, list.Count);
        camera.ResetReplacementShader();
        list.Build(camera);
        Assert.Same(opaque.Material!.Shader, list.Items.ToArray().Single(i => i.Renderer == opaque).Shader);
        // A tag name other than the render type is refused with an exception; only the empty
        // string stands for no tag.
        Assert.Throws<ArgumentException>(() => camera.SetReplacementShader(caster, "Queue"));
    }

    [Fact]
    public void A_projector_falls_on_the_opaque_renderers_in_its_volume_outside_the_layers_it_ignores()
    {
        var camera = CameraAt("Main Camera", 0, new Vector3(0, 10, -10));
        // From 10 up and 10 back, a pitch of 45 degrees aims the camera at the origin, where the
        // projector's volume lies.
        camera.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        var ground = Quad<GroundQuad>("ground", Vector3.Zero, Shader.Find(Shader.UnlitTexture)!);
        ground.Size = new Vector2(20, 20);
        var actor = Quad<UprightQuad>("actor", Vector3.Zero, Shader.Find(Shader.UnlitTexture)!, layer: GameLayers.Player);
        // At x = 50 this is far outside the volume, which reaches only 3 units to each side. The
        // glass below is inside it but blended, so it receives nothing either.
        Quad<GroundQuad>("far away", new Vector3(50, 0, 0), Shader.Find(Shader.UnlitTexture)!);
        Quad<GroundQuad>("glass", new Vector3(1, 0.1f, 0), Shader.Find(Shader.UnlitAlphaTint)!);
        var o = new SceneObject("shadow");
        o.Transform.Position = new Vector3(0, 5, 0);
        o.Transform.LocalEulerAngles = new Vector3(90, 0, 0);  // looking straight down
        var projector = o.AddComponent<Projector>();
        projector.Orthographic = true;
        // Half the height of the volume: 3 covers -3 to 3, which puts the corner tested below
        // exactly on the edge.
        projector.OrthographicSize = 3;
        projector.Material = new Material(Shader.Find(Shader.ShadowProjector)!);
        projector.IgnoreLayers = GameLayers.Mask(GameLayers.Player);
        var list = new DrawList();
        list.Build(camera);
        var items = list.Items.ToArray();
        // Item is an index into the items of the same Build, so both must be read before the list
        // is built again.
        Assert.Equal(["ground"], list.Projections.ToArray().Select(p => items[p.Item].Renderer.Name));
        Assert.All(list.Projections.ToArray(), p => Assert.Same(projector, p.Projector));

        // The projector's texture space: its centre below it at (0.5, 0.5), its edges at 0 and 1.
        var m = projector.WorldToTextureMatrix;
        var centre = Vector4.Transform(new Vector4(0, 0, 0, 1), m);
        // Across 6 units the texture coordinate runs from 0 to 1, so x = 3 gives 0.5 + 3 / 6 = 1.
        var corner = Vector4.Transform(new Vector4(3, 0, 3, 1), m);
        Assert.Equal(0.5f, centre.X / centre.W, 4);
        Assert.Equal(0.5f, centre.Y / centre.W, 4);
        // Seen from above, +x is the projector's right and +z its up.
        Assert.Equal(1f, corner.X / corner.W, 4);
        Assert.Equal(1f, corner.Y / corner.W, 4);
        // An empty mask ignores no layer, so the actor now joins the ground and makes two
        // projections.
        projector.IgnoreLayers = 0;
        list.Build(camera);
        Assert.Equal(2, list.Projections.Length);
        camera.SetReplacementShader(Shader.Find(Shader.ShadowCaster), Shader.RenderTypeTag);
        list.Build(camera);
        Assert.Equal(0, list.Projections.Length);        // a replacing camera shows no projections
        // The actor itself is still drawn under the replacement; only the projections are gone.
        Assert.Same(actor, list.Items.ToArray().First(i => i.Renderer == actor).Renderer);
    }

    [Fact]
    public void Global_values_reach_every_draw_below_the_materials_and_the_renderers_own()
    {
        var camera = CameraAt("Main Camera", 0, new Vector3(0, 0, -10));
        var plain = Quad<UprightQuad>("plain", Vector3.Zero, Shader.Find(Shader.UnlitTexture)!);
        var own = Quad<UprightQuad>("own", Axes.Right, Shader.Find(Shader.UnlitTexture)!);
        var depth = new RenderTexture(16, 16);
        var mine = new RenderTexture(8, 8);
        Shader.SetGlobalTexture("vorta_DepthTexture", depth);
        Shader.SetGlobalMatrix("vorta_ProjectionMatrix", Matrix4x4.CreateScale(2));
        var block = new PropertyOverrideBlock();
        block.SetTexture("vorta_DepthTexture", mine);
        // The block belongs to this renderer alone, so its texture wins over the global one here
        // while the plain quad, with no value of its own, falls through to the global.
        own.SetPropertyBlock(block);
        var id = ShaderProperty.ToId("vorta_DepthTexture");
        Assert.Same(depth, ShaderValues.GetTexture(plain, plain.MaterialOrDefault, id));
        Assert.Same(mine, ShaderValues.GetTexture(own, own.MaterialOrDefault, id));
        Assert.Equal(Matrix4x4.CreateScale(2), ShaderValues.GetMatrix(plain, plain.MaterialOrDefault, ShaderProperty.ToId("vorta_ProjectionMatrix")));
    }
}
