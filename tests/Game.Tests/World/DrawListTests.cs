/*
 * Builds draw lists from small scenes and checks which renderers they hold, in what order and with
 * which shader values. The constructor sets up one tilted camera, Add places renderers and Built
 * returns their names in drawing order, so most scenes read as lists of names. The order of the
 * Add calls matters, because it is also the order of enabling that settles ties. Other tests ask
 * ShaderValues for single values, check the corners and bounds of quads, or follow a parsed
 * template through to its draws and a ray hit.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// The draw list a camera builds: which renderers it holds (culling by view and layer), their
/// order (opaque queues first in queue order, transparent ones after, back to front within a
/// queue), and the shader values each draw gets (overrides over materials over globals).
/// </summary>
public sealed class DrawListTests : EngineTest
{
    /// <summary>
    /// One camera per test, since xUnit makes a new instance each time. Tests may change its mask
    /// or projection freely.
    /// </summary>
    readonly Camera _camera;

    public DrawListTests()
    {
        Screen.Width = 1600;
        Screen.Height = 900;
        // The game's view: orthographic, looking down at the ground at 45 degrees.
        _camera = new SceneObject("Main Camera").AddComponent<Camera>();
        // The orthographic projection is the camera's default here, and the perspective test has
        // to switch it off. The view reaches 5 units up and down and about 8.89 to each side.
        _camera.OrthographicSize = 5;
        // From here, tilted 45 degrees, the view axis meets the ground at the origin, at a depth
        // of about 14.14.
        _camera.Transform.Position = new Vector3(0, 10, -10);
        _camera.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
    }

    /// <summary>
    /// The renderer is enabled by AddComponent, before its position and material are set, so
    /// enabling order follows the order of calls. A null material is kept as null and leaves the
    /// renderer to draw with the default one.
    /// </summary>
    static T Add<T>(string name, Vector3 position, Material? material = null) where T : Renderer, new()
    {
        var renderer = new SceneObject(name).AddComponent<T>();
        renderer.Transform.Position = position;
        renderer.Material = material;
        return renderer;
    }

    /// <summary>
    /// The queue is set on the material itself and overrides the shader's own. Each call makes a
    /// separate material, which matters where draws are grouped by material.
    /// </summary>
    static Material Queue(int queue, string shader = Shader.UnlitAlphaTint) => new(Shader.Find(shader)!) { RenderQueue = queue };

    /// <summary>
    /// Builds a new list on each call, so two calls show whether the order repeats without anything
    /// carried over.
    /// </summary>
    List<string> Built()
    {
        var list = new DrawList();
        list.Build(_camera);
        return list.Items.ToArray().Select(i => i.Renderer.Name).ToList();
    }

    [Fact]
    public void Opaque_queues_draw_first_in_queue_order_then_transparent_queues_back_to_front_within_each()
    {
        var blended = Queue(3000);
        // Blended like the 3000 group, but its lower queue puts the ground behind those quads at
        // any depth.
        var ground = Queue(2512);
        // Depth grows along +z for this camera; names say queue and place.
        Add<UprightQuad>("3000 near", new Vector3(0, 0, -2), blended);
        // A ground point at z has a depth of about 14.14 + 0.707 * z, so this quad at z = 3 is
        // farther than the one at z = -3, yet draws first by its queue.
        Add<UprightQuad>("2002 building", new Vector3(0, 0, 3), Queue(2002, Shader.UnlitTexture));
        Add<GroundQuad>("2512 ground near", new Vector3(0, 0, -1), ground);
        Add<UprightQuad>("3000 far", new Vector3(0, 0, 4), blended);
        // With no material it takes the default one, in queue 2000.
        Add<UprightQuad>("2000 default", new Vector3(0, 0, 1), null);
        Add<UprightQuad>("2004 building", new Vector3(0, 0, -3), Queue(2004, Shader.UnlitTexture));
        Add<GroundQuad>("2512 ground far", new Vector3(0, 0, 2), ground);
        Add<UprightQuad>("3000 middle", new Vector3(0, 0, 1), blended);
        Add<UprightQuad>("2499 last opaque", new Vector3(0, 0, 0), Queue(2499, Shader.UnlitTexture));
        // 2499 and 2500 sit on either side of the border between opaque and transparent sorting.
        Add<UprightQuad>("2500 first transparent", new Vector3(0, 0, 0), Queue(2500));

        Assert.Equal(
            ["2000 default", "2002 building", "2004 building", "2499 last opaque", "2500 first transparent",
             "2512 ground far", "2512 ground near", "3000 far", "3000 middle", "3000 near"],
            Built());
    }

    [Fact]
    public void Within_an_opaque_queue_draws_keep_together_by_material_and_then_the_order_renderers_were_enabled()
    {
        // Two materials alike in queue and shader, so that only their identity can tell the draws
        // apart.
        var a = Queue(2000, Shader.UnlitTexture);
        var b = Queue(2000, Shader.UnlitTexture);
        Add<UprightQuad>("a near", new Vector3(0, 0, -2), a);
        Add<UprightQuad>("b", new Vector3(0, 0, 0), b);
        Add<UprightQuad>("a far", new Vector3(0, 0, 3), a);
        Add<UprightQuad>("a middle", new Vector3(0, 0, 1), a);
        // By depth "a middle" would come between the other two, and by enabling order "b" would
        // come second. Material goes first, then enabling order, and depth plays no part.
        Assert.Equal(["a near", "a far", "a middle", "b"], Built());
    }

    [Fact]
    public void Transparent_draws_at_the_same_depth_keep_the_order_renderers_were_enabled_in_every_frame()
    {
        var m = Queue(3000);
        // x cycles through -1, 0 and 1. The camera is not turned sideways, so moving along x
        // leaves the depth the same and all twenty tie.
        for (int i = 0; i < 20; i++) Add<UprightQuad>("q" + i, new Vector3(i % 3 - 1, 0, 0), m);
        var first = Built();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "q" + i), first);
        // A second build must settle the ties in the same way, or overlapping blended quads would
        // flicker.
        Assert.Equal(first, Built());
    }

    [Fact]
    public void A_material_queue_falls_back_to_its_shaders_and_a_renderer_without_material_draws_with_the_default()
    {
        var blended = new Material(Shader.Find(Shader.UnlitAlphaTint)!);
        Assert.Equal(3000, blended.RenderQueue);
        blended.RenderQueue = 2512;
        Assert.Equal(2512, blended.RenderQueue);
        // -1 clears the material's own queue, and the shader's 3000 shows again.
        blended.RenderQueue = -1;
        Assert.Equal(3000, blended.RenderQueue);
        var bare = Add<UprightQuad>("bare", Vector3.Zero);
        var list = new DrawList();
        list.Build(_camera);
        // The draw item carries the default material itself, so code that reads the item need not
        // handle a missing one.
        Assert.Same(Material.Default, list[0].Material);
        Assert.Equal(RenderQueue.Geometry, list[0].Queue);
        Assert.Same(bare, list[0].Renderer);
    }

    [Fact]
    public void Renderers_outside_the_view_on_other_layers_disabled_or_inactive_are_left_out()
    {
        Add<GroundQuad>("in view", Vector3.Zero);
        Add<GroundQuad>("far right", new Vector3(30, 0, 0));
        Add<GroundQuad>("behind the camera", new Vector3(0, 20, -30));
        // This point lies on the view axis at a depth of about 1428, so it would be in the middle
        // of the picture, and only the far limit can exclude it.
        Add<GroundQuad>("past the far plane", new Vector3(0, -1000, 1000));
        // Also on the axis, 5 units behind the camera. It is made small so that no part of it
        // reaches forward into the view.
        Add<UprightQuad>("straight behind the lens", _camera.Transform.Position - _camera.Transform.Forward * 5).Size = new Vector2(0.5f, 0.5f);
        var edge = Add<GroundQuad>("reaching in from the left", new Vector3(-10.5f, 0, 0));
        edge.Size = new Vector2(4, 4); // the view's half width is 8.9: the quad covers -12.5..-8.5
        // In full view at the origin, so the layer mask alone keeps it out. The same holds for the
        // disabled and the inactive quad below.
        var otherLayer = Add<GroundQuad>("on layer 5", Vector3.Zero);
        otherLayer.SceneObject.Layer = 5;
        Add<GroundQuad>("disabled", Vector3.Zero).Enabled = false;
        Add<GroundQuad>("inactive", Vector3.Zero).SceneObject.SetActive(false);
        // Every layer but 5.
        _camera.CullingMask = ~(1 << 5);

        var list = new DrawList();
        list.Build(_camera);
        Assert.Equal(["in view", "reaching in from the left"], list.Items.ToArray().Select(i => i.Renderer.Name));
        // The four quads placed outside the view. Those left out by layer, by being disabled or by
        // being inactive are not counted.
        Assert.Equal(4, list.CulledCount);

        _camera.CullingMask = 1 << 5;
        // Builds into the same list again, which must drop the earlier items and not add to them.
        list.Build(_camera);
        Assert.Equal(["on layer 5"], list.Items.ToArray().Select(i => i.Renderer.Name));
    }

    [Fact]
    public void A_perspective_camera_culls_what_lies_outside_its_cone()
    {
        _camera.Orthographic = false;
        // At the origin's depth of 14.14 the cone is 14.14 * tan(20°) * 16 / 9, about 9.15 units,
        // wide on each side, so a quad at x = 15 falls outside.
        _camera.FieldOfView = 40;
        Add<UprightQuad>("ahead", new Vector3(0, 0, 0));
        Add<UprightQuad>("off to the side", new Vector3(15, 0, 0)); // inside an orthographic view of this width, outside the cone
        Assert.Equal(["ahead"], Built());
    }

    [Fact]
    public void Overrides_change_what_one_renderer_draws_with_and_leave_the_shared_material_and_the_other_renderers_alone()
    {
        var texture = new Texture2D(1, 1, [1, 2, 3, 255]);
        var other = new Texture2D(1, 1, [9, 9, 9, 255]);
        var shared = new Material(Shader.Find(Shader.UnlitAlphaTint)!) { Color = new Color(1, 0.5f, 0.5f, 1), MainTexture = texture };
        var plain = Add<UprightQuad>("plain", new Vector3(0, 0, 1), shared);
        // Both quads share one material object, so a value written into the material in place of
        // the renderer would show on the other quad too.
        var faded = Add<UprightQuad>("faded", new Vector3(0, 0, 0), shared);

        // As a model does it: read the renderer's overrides, change one value, write them back.
        var block = new PropertyOverrideBlock();
        foreach (var (name, apply) in new (string, Action<PropertyOverrideBlock>)[]
        {
            ("_Alpha", b => b.SetFloat("_Alpha", 0.25f)),
            ("_TintColor", b => b.SetColor("_TintColor", new Color(0, 1, 0.5f, 0.5f))),
            ("_MainTex", b => b.SetTexture("_MainTex", other)),
            ("_Hue", b => b.SetFloat("_Hue", 0.3f)),
        })
        {
            // The block is filled from the renderer before each change because SetPropertyBlock
            // hands over the block as a whole. All four values are still there at the end.
            faded.GetPropertyBlock(block);
            apply(block);
            faded.SetPropertyBlock(block);
        }

        var list = new DrawList();
        list.Build(_camera);
        var drawn = list.Items.ToArray().ToDictionary(i => i.Renderer.Name);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), drawn["plain"].Tint);
        // The tint is the material's colour times the override, channel by channel, with alpha
        // also multiplied by _Alpha: (1*0, 0.5*1, 0.5*0.5, 1*0.5*0.25) = (0, 0.5, 0.25, 0.125).
        Assert.Equal(new Color(0, 0.5f, 0.25f, 0.5f * 0.25f), drawn["faded"].Tint);
        Assert.Same(texture, drawn["plain"].MainTexture);
        Assert.Same(other, drawn["faded"].MainTexture);
        Assert.Equal(0.3f, drawn["faded"].GetFloat("_Hue"));
        // A value set nowhere reads as 0.
        Assert.Equal(0f, drawn["plain"].GetFloat("_Hue"));
        Assert.Same(shared, drawn["faded"].Material);
        // The overrides must not have been written through to the shared material.
        Assert.False(shared.HasProperty("_Alpha"));
        Assert.Same(texture, shared.MainTexture);

        // The renderer keeps its own copy: changing the block afterwards changes nothing drawn.
        block.SetFloat("_Alpha", 1);
        Assert.Equal(0.25f, ShaderValues.GetFloat(faded, shared, ShaderProperty.Alpha));
        // Null removes the overrides, so the tint is the material's colour again, with full alpha.
        faded.SetPropertyBlock(null);
        Assert.False(faded.HasPropertyBlock);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), ShaderValues.Tint(faded, shared));
    }

    [Fact]
    public void Global_values_reach_every_draw_beneath_materials_and_overrides()
    {
        // Halves and then shifts, which takes the range -1..1 to 0..1. The test compares it just
        // as a recognisable matrix.
        var projection = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        var depth = new Texture2D(1, 1, [0, 0, 0, 255]);
        Shader.SetGlobalMatrix("vorta_ProjectionMatrix", projection);
        Shader.SetGlobalTexture("vorta_DepthTexture", depth);
        // The lowest of three sources for one value: the global 0.1, the material's 0.2 and the
        // override's 0.3. Each renderer below stops at a different one.
        Shader.SetGlobalFloat("_Value", 0.1f);
        var withOwn = new Material(Shader.Find(Shader.UnlitTexture)!);
        withOwn.SetFloat("_Value", 0.2f);
        var a = Add<UprightQuad>("a", Vector3.Zero, withOwn);
        // Has no material of its own, so its override is set against the global value here.
        var b = Add<MeshRenderer>("b", Vector3.Zero);
        var block = new PropertyOverrideBlock();
        block.SetFloat("_Value", 0.3f);
        b.SetPropertyBlock(block);
        var c = Add<GroundQuad>("c", Vector3.Zero);

        foreach (var r in new Renderer[] { a, b, c })
        {
            // Nothing but the global sets these two names, so each renderer must find them
            // whatever material or overrides it has.
            Assert.Equal(projection, ShaderValues.GetMatrix(r, r.MaterialOrDefault, ShaderProperty.ToId("vorta_ProjectionMatrix")));
            Assert.Same(depth, ShaderValues.GetTexture(r, r.MaterialOrDefault, ShaderProperty.ToId("vorta_DepthTexture")));
        }
        Assert.Equal(0.2f, ShaderValues.GetFloat(a, withOwn, ShaderProperty.Value));
        Assert.Equal(0.3f, ShaderValues.GetFloat(b, b.MaterialOrDefault, ShaderProperty.Value));
        Assert.Equal(0.1f, ShaderValues.GetFloat(c, c.MaterialOrDefault, ShaderProperty.Value));
    }

    [Fact]
    public void A_ground_quad_lies_on_the_x_z_plane_with_the_top_of_its_picture_toward_plus_z()
    {
        var quad = Add<GroundQuad>("ground", new Vector3(10, 0, 20));
        quad.Size = new Vector2(4, 2);
        // Size times scale gives 8 by 4 around (10, 20), so x runs from 6 to 14 and z from 18 to
        // 22. The y scale has no effect on a quad lying flat.
        quad.Transform.LocalScale = new Vector3(2, 1, 2);
        Span<Vector3> corners = stackalloc Vector3[4];
        // The caller supplies room for the four corners, which go round from the bottom left
        // through the bottom right and top right to the top left.
        quad.GetCorners(_camera, corners);
        Assert.Equal(new Vector3(6, 0, 18), corners[0]);  // bottom-left of the picture
        Assert.Equal(new Vector3(14, 0, 18), corners[1]);
        Assert.Equal(new Vector3(14, 0, 22), corners[2]);
        Assert.Equal(new Vector3(6, 0, 22), corners[3]);  // top-left
        Assert.Equal(Bounds.FromMinMax(new Vector3(6, 0, 18), new Vector3(14, 0, 22)), quad.Bounds);
    }

    [Theory]
    [InlineData(QuadFacing.Fixed)]
    [InlineData(QuadFacing.Camera)]
    [InlineData(QuadFacing.CameraUpright)]
    public void An_upright_quad_stands_on_its_pivot_and_turns_as_its_facing_says(QuadFacing facing)
    {
        var quad = Add<UprightQuad>("sprite", new Vector3(1, 0, 2));
        quad.Size = new Vector2(2, 3);
        quad.Facing = facing;
        // A quarter turn sets the quad's own right axis apart from the camera's. Without it, a
        // quad that ignored its facing could still pass.
        quad.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Span<Vector3> c = stackalloc Vector3[4];
        quad.GetCorners(_camera, c);
        // The pivot is the middle of the bottom edge, not the centre, so a sprite placed on the
        // ground stands on it in each facing.
        var bottomMiddle = (c[0] + c[1]) * 0.5f;
        Assert.True(Vector3.Distance(new Vector3(1, 0, 2), bottomMiddle) < 1e-4f);
        var across = c[1] - c[0];
        var up = c[3] - c[0];
        Assert.Equal(2, across.Length(), 4);
        // The full height of 3 must remain in each facing, including the upright one, which the
        // tilted camera sees foreshortened.
        Assert.Equal(3, up.Length(), 4);
        var expectedAcross = facing switch
        {
            QuadFacing.Fixed => quad.Transform.Right,
            _ => _camera.Transform.Right,
        };
        // Both camera facings share the camera's right axis, and they differ here: Camera leans
        // back with the view while CameraUpright stays vertical.
        var expectedUp = facing switch
        {
            QuadFacing.Camera => _camera.Transform.Up,
            _ => Axes.Up,
        };
        Assert.True(Vector3.Distance(expectedAcross, Vector3.Normalize(across)) < 1e-4f, $"{facing}: across {across}");
        Assert.True(Vector3.Distance(expectedUp, Vector3.Normalize(up)) < 1e-4f, $"{facing}: up {up}");
        // GetCorners is given a camera but Bounds is not, so the bounds must hold the corners
        // however the quad turns. The small margin allows for float rounding.
        var bounds = new Bounds(quad.Bounds.Center, quad.Bounds.Size + new Vector3(1e-4f));
        foreach (var corner in c.ToArray()) Assert.True(bounds.Contains(corner), $"{facing}: bounds leave out {corner}");
    }

    [Fact]
    public void A_map_block_template_of_ground_props_and_colliders_instantiates_into_draws_and_ray_targets()
    {
        var groundMaterial = new Material(Shader.Find(Shader.UnlitAlphaTint)!) { RenderQueue = 2512 };
        // Answers for one exact path and type and gives null for anything else. It has to be in
        // place before the template's asset reference is resolved.
        AssetReferences.Resolver = (location, type) => location == "Assets/Res/Map/1/ground.mat" && type == typeof(Material) ? groundMaterial : null;
        var template = ObjectTemplate.Parse(System.Text.Encoding.UTF8.GetBytes("""
            {
              "name": "1_0",
              "components": [ { "type": "GroundQuad", "fields": { "Size": [8, 8], "Material": { "$asset": "Assets/Res/Map/1/ground.mat" } } } ],
              "children": [
                { "name": "tree", "position": [1, 0, 2],
                  "components": [
                    { "type": "UprightQuad", "fields": { "Size": [1, 2], "Facing": "CameraUpright" } },
                    { "type": "BoxCollider", "fields": { "Center": [0, 1, 0], "Size": [1, 2, 0.2] } } ] }
              ]
            }
            """), "1_0");
        var block = template.Instantiate();

        var list = new DrawList();
        list.Build(_camera);
        // The tree has no material and draws in the default opaque queue, ahead of its parent's
        // ground in queue 2512.
        Assert.Equal(["tree", "1_0"], list.Items.ToArray().Select(i => i.Renderer.Name));
        Assert.Same(groundMaterial, list[1].Material);
        var tree = block.Transform.Find("tree")!;
        // Aims at one unit above the tree's foot, the centre of its box collider, by way of the
        // pixel where that point appears. This ties the projection, the ray and the collider
        // together.
        var hit = Physics.Raycast(_camera.ScreenPointToRay(_camera.WorldToScreenPoint(tree.Position + new Vector3(0, 1, 0))));
        // A miss gives null, which also fails here.
        Assert.Same(tree, hit?.Transform);
    }
}
