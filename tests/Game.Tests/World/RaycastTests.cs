/*
 * Places colliders in a scene, casts rays at them and compares hits with distances worked out from
 * their sizes. The first tests call Physics directly for order, surfaces, filters and the ground
 * plane. The tap tests go through Input and WorldTap: a frame begins, the pointer and button are
 * set, the UI may claim the pointer, and only then is the world asked. Input and Screen are
 * static, so each tap test begins a frame before it sets any input.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Ray casts against box and sphere colliders, the ground plane, and taps on the world that the UI did or did not take.</summary>
public sealed class RaycastTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Colliders keep their default size unless a test changes it: a box 1 across, and a sphere of
    /// radius 0.5.
    /// </summary>
    static T Add<T>(string name, Vector3 position) where T : Collider, new()
    {
        var c = new SceneObject(name).AddComponent<T>();
        c.Transform.Position = position;
        return c;
    }

    [Fact]
    public void Hits_come_nearest_first_with_their_points_distances_normals_and_transforms()
    {
        // The colliders are added out of order, so the order of the hits has to come from sorting
        // by distance.
        var far = Add<BoxCollider>("far box", new Vector3(0, 0, 20));
        var sphere = Add<SphereCollider>("sphere", new Vector3(0, 0, 5));
        sphere.Radius = 1;
        var near = Add<BoxCollider>("near box", new Vector3(0, 0, 2));
        near.Size = new Vector3(2, 2, 2);
        Add<SphereCollider>("off the line", new Vector3(3, 0, 10));

        var hits = Physics.RaycastAll(new Ray(Vector3.Zero, Axes.Forward));
        Assert.Equal(["near box", "sphere", "far box"], hits.Select(h => h.Transform.Name));
        // Each distance is to the near surface: 2 - 1 for the box of size 2, 5 - 1 for the sphere,
        // and 20 - 0.5 for the default box.
        Assert.Equal([1f, 4f, 19.5f], hits.Select(h => MathF.Round(h.Distance, 4)));
        Near(new Vector3(0, 0, 1), hits[0].Point);
        Near(-Axes.Forward, hits[0].Normal);
        Near(new Vector3(0, 0, 4), hits[1].Point);
        Near(-Axes.Forward, hits[1].Normal);
        Assert.Same(far, hits[2].Collider);

        // A length of 10 drops the far box at 19.5. Below, 0.5 ends short of the first surface at
        // 1, and Raycast gives null rather than an empty hit.
        Assert.Equal(["near box", "sphere"], Physics.RaycastAll(new Ray(Vector3.Zero, Axes.Forward), 10).Select(h => h.Transform.Name));
        Assert.Equal("near box", Physics.Raycast(new Ray(Vector3.Zero, Axes.Forward))!.Transform.Name);
        Assert.Null(Physics.Raycast(new Ray(Vector3.Zero, Axes.Forward), 0.5f));
    }

    [Fact]
    public void Turned_and_scaled_shapes_are_hit_on_their_surfaces()
    {
        var box = Add<BoxCollider>("box", new Vector3(0, 0, 10));
        box.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        box.Transform.LocalScale = new Vector3(2, 1, 2);
        var ball = Add<SphereCollider>("ball", new Vector3(10, 0, 0));
        ball.Transform.LocalScale = new Vector3(1, 3, 1); // the radius grows with the largest scale

        var boxHit = Physics.Raycast(new Ray(Vector3.Zero, Axes.Forward))!;
        // A unit box scaled by 2 across and turned 45 degrees shows its edge: half the diagonal, sqrt(2), before the centre.
        Assert.Equal(10 - MathF.Sqrt(2), boxHit.Distance, 3);
        var ballHit = Physics.Raycast(new Ray(new Vector3(0, 0, 0), Axes.Right))!;
        // The ray runs along x, where the scale is 1, yet the radius is 0.5 x 3 = 1.5, since the
        // sphere stays round.
        Assert.Equal(10 - 1.5f, ballHit.Distance, 3);
        Near(-Axes.Right, ballHit.Normal);
    }

    [Fact]
    public void Rays_miss_what_they_start_inside_what_is_switched_off_and_the_layer_that_ignores_rays()
    {
        // The ray starts inside both shapes at the origin, and neither their near nor their far
        // side counts as a hit.
        var around = Add<BoxCollider>("around the origin", Vector3.Zero);
        around.Size = new Vector3(4, 4, 4);
        Add<SphereCollider>("around too", Vector3.Zero).Radius = 3;
        Add<BoxCollider>("disabled", new Vector3(0, 0, 5)).Enabled = false;
        Add<BoxCollider>("inactive", new Vector3(0, 0, 6)).SceneObject.SetActive(false);
        Add<BoxCollider>("ignored", new Vector3(0, 0, 7)).SceneObject.Layer = Physics.IgnoreRaycastLayer;
        Add<BoxCollider>("layer 8", new Vector3(0, 0, 8)).SceneObject.Layer = 8;
        Add<BoxCollider>("behind", new Vector3(0, 0, -8));
        var ray = new Ray(Vector3.Zero, Axes.Forward);

        Assert.Equal(["layer 8"], Physics.RaycastAll(ray).Select(h => h.Transform.Name));
        // A mask given by the caller replaces the default one, so the layer that ignores rays can
        // still be asked for by name.
        Assert.Equal(["ignored"], Physics.RaycastAll(ray, layerMask: 1 << Physics.IgnoreRaycastLayer).Select(h => h.Transform.Name));
        Assert.Empty(Physics.RaycastAll(ray, layerMask: 1 << 3));
    }

    /// <summary>
    /// A row is origin, direction, ground height, whether they meet, and where. From (1, 5, 2)
    /// along (1, -1, 1) the ray needs 5 steps to fall to 0 and arrives at (6, 0, 7). With the
    /// ground raised to 2, a start at 5 needs only 3.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, 0, -1, 0, 0, true, 0, 0, 0)]
    [InlineData(1, 5, 2, 1, -1, 1, 0, true, 6, 0, 7)]
    [InlineData(0, 5, 0, 0, -1, 1, 2, true, 0, 2, 3)]    // a raised ground
    [InlineData(0, 5, 0, 1, 0, 0, 0, false, 0, 0, 0)]    // parallel
    [InlineData(0, 5, 0, 0, 1, 0, 0, false, 0, 0, 0)]    // away from it
    public void The_ground_plane_helper_finds_where_a_ray_meets_the_ground(float ox, float oy, float oz, float dx, float dy, float dz, float height,
        bool meets, float px, float py, float pz)
    {
        Assert.Equal(meets, Physics.RaycastGround(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var point, height));
        // On a miss the point is not compared, so the zeros in those rows do not matter.
        if (meets) Near(new Vector3(px, py, pz), point);
    }

    public static TheoryData<string, bool, bool, bool> Taps => new()
    {
        // what happened this frame, pressed, taken by the UI, reaches the world
        { "a press outside the UI", true, false, true },
        { "a press on the UI", true, true, false },
        { "no press", false, false, false },
        { "the UI holds the pointer, nothing pressed", false, true, false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_reaches_the_world_only_when_the_UI_did_not_take_it(string what, bool pressed, bool takenByUI, bool reaches)
    {
        // The screen size is set before WorldToScreenPoint, because the pixel and the ray cast
        // back through it both depend on it.
        Screen.Width = 1600;
        Screen.Height = 900;
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, -10);
        camera.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        var house = Add<BoxCollider>("house", new Vector3(2, 0.5f, 3));
        var pixel = camera.WorldToScreenPoint(house.Transform.Position);

        // BeginFrame comes first because it ends the last frame's press and the UI's claim; called
        // after the lines below, it would wipe them out.
        Input.BeginFrame();
        Input.SetMouse(new Vector2(pixel.X, pixel.Y), Vector2.Zero);
        if (pressed) Input.SetKey(KeyCode.Mouse0, true);
        if (takenByUI) Input.ConsumePointer();

        Assert.Equal(reaches, WorldTap.Pressed);
        // The length is twice the camera's height, 20, while the house lies about 15.9 ahead of
        // the camera, so it is within reach.
        var hits = WorldTap.RaycastAll(camera, camera.Transform.LocalPosition.Y * 2);
        Assert.Equal(reaches ? ["house"] : Array.Empty<string>(), hits.Select(h => h.Transform.Name));
        Assert.Equal(reaches, WorldTap.TryGetGroundPoint(camera, out var ground));
        // The expected point holds for parallel rays along the camera's 45-degree view: from the
        // centre at (2, 0.5, 3), falling 0.5 carries the ray 0.5 further in z, to 3.5. A
        // perspective ray would land near (2.11, 0, 3.68).
        if (reaches) Assert.True(Vector3.Distance(new Vector3(2, 0, 3.5f), ground) < 1e-2f, $"{what}: the ground under the house's centre, got {ground}");

        // The next frame starts clean: the UI's claim and the press are over, the button is still held.
        Input.BeginFrame();
        Assert.False(Input.PointerConsumedByUI);
        Assert.False(WorldTap.Pressed);
    }

    [Fact]
    public void A_tap_without_a_live_camera_reaches_nothing()
    {
        Input.BeginFrame();
        // The button is pressed, so the missing camera is the only reason left for getting
        // nothing.
        Input.SetKey(KeyCode.Mouse0, true);
        Assert.False(WorldTap.TryGetRay(null, out _));
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        // The variable still refers to the Camera object after this, so WorldTap has to notice
        // that it is destroyed, not just test for null.
        EngineObject.DestroyNow(camera.SceneObject);
        Assert.Empty(WorldTap.RaycastAll(camera));
    }
}
