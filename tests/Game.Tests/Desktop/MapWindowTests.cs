using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>
/// The sample's meadow drawn in a real window (under Xvfb in CI) with the main camera over the
/// hero: in the open, at a corner of the map where the camera stops at the edges, and on the
/// hero's way round a wall. MAP_SHOTS=/some/folder keeps the three pictures, to look at.
/// </summary>
public sealed class MapWindowTests : MapTest
{
    const int W = 1200, H = 540;   // a phone's 2.22 : 1, as the map's neighbourhood was sized for

    /// <summary>The hero's dyed cloth (the sample actor's red turned to blue), as seen from above on its shoulders.</summary>
    static bool IsHeroBlue(Color c) => c.B > 0.55f && c.R < 0.35f && c.G < 0.45f;

    static EngineObject? s_loaded;

    static T LoadNow<T>(string path) where T : EngineObject
    {
        s_loaded = null;
        bool done = false;
        MapResources.LoadAssetWithType<T>(path, (_, _, obj) => (s_loaded, done) = (obj, true), null);
        FramesUntil(() => done, 10, path);
        return Assert.IsType<T>(s_loaded);
    }

    string Shoot(string name, Camera camera)
    {
        var folder = Environment.GetEnvironmentVariable("MAP_SHOTS") ?? DataFolder;
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, name + ".png");
        Screen.Width = W;
        Screen.Height = H;
        DesktopHost.Run(new DesktopOptions { Width = W, Height = H, MaxFrames = 2, ScreenshotPath = shot, ScreenshotAfterFrames = 2 }, () => { });
        Assert.True(File.Exists(shot), name);
        return shot;
    }

    [Fact]
    public void The_hero_in_the_open_at_a_corner_with_the_camera_held_at_the_edges_and_on_its_way_round_a_wall()
    {
        WindowTestGuard.RequireDisplay();
        OpenPackage();
        var camera = TopDownCamera();
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.1f);
        var area = NewAreaMap();
        Commit(area, Meadow);
        var hero = LoadNow<ObjectTemplate>("Prefabs/Actors/Hero.prefab").Instantiate();
        var companion = LoadNow<ObjectTemplate>("Prefabs/Actors/Companion.prefab").Instantiate();
        var walker = hero.GetComponent<MapWalker>()!;
        var follower = companion.GetComponent<MapWalker>()!;

        void PlaceAndShow(float x, float z)
        {
            walker.Warp2Pos(x, 0, z);
            follower.Warp2Pos(x - 1.5f, 0, z - 0.5f);
            area.SetControllerTarget(hero.Transform);
            LoadsDone();
            Frames(2);
        }

        // 1. In the open, south of the long wall: the camera right over the hero.
        PlaceAndShow(30, 17);
        follower.SetFollowTarget(walker, 1.5f, 3);
        var open = Pixels.Read(Shoot("map-open", camera));
        Assert.Equal(new Vector2(30, 17), new Vector2(camera.Transform.Position.X, camera.Transform.Position.Z));
        AssertHeroShows(open, camera, hero, W / 2, H / 2);
        AssertNotBlank(open);

        // 2. At the south-west corner: the camera stops half a view from both edges, the hero is off the middle.
        follower.StopFollowing(true);
        PlaceAndShow(3, 3);
        var corner = Pixels.Read(Shoot("map-corner", camera));
        float halfWidth = 5 * camera.Aspect;
        Assert.Equal(new Vector2(halfWidth, 5), new Vector2(camera.Transform.Position.X, camera.Transform.Position.Z), Vector2Comparer.Within(1e-3f));
        var heroPixel = camera.WorldToScreenPoint(hero.Transform.Position);
        Assert.True(heroPixel.X < W * 0.2f && heroPixel.Y > H * 0.6f, $"the hero at {heroPixel}, in the lower left");
        AssertHeroShows(corner, camera, hero);
        // The map's ground reaches every edge of the view: no background shows.
        foreach (var (x, y) in new[] { (2, 2), (W - 3, 2), (2, H - 3), (W - 3, H - 3) })
            Assert.NotEqual(camera.BackgroundColor, corner.At(x, y), Close);

        // 3. On the way from south of the wall (z = 24, x 4..36) to north of it: round its east end.
        PlaceAndShow(20, 18);
        follower.SetFollowTarget(walker, 1.5f, 3);
        walker.Move(20, 30);
        int frames = 0;
        while (walker.m_IsPathing && hero.Transform.Position.X < 35 && frames++ < 1200) Frame();
        Assert.True(walker.m_IsPathing, "still on its way");
        Frames(20);
        Assert.InRange(hero.Transform.Position.X, 35, 38);
        Assert.InRange(hero.Transform.Position.Z, 21, 27);
        var way = Pixels.Read(Shoot("map-round-the-wall", camera));
        AssertHeroShows(way, camera, hero);
        AssertNotBlank(way);
    }

    /// <summary>The hero's blue shows within its reach of its feet, where the engine's camera puts them (at the given pixel, when given).</summary>
    static void AssertHeroShows(Pixels picture, Camera camera, SceneObject hero, int? atX = null, int? atY = null)
    {
        var feet = camera.WorldToScreenPoint(hero.Transform.Position);
        if (atX is int x && atY is int y) Assert.True(Math.Abs(feet.X - x) < 2 && Math.Abs(feet.Y - y) < 2, "the hero's feet in the middle of the view");
        // Seen from above the model shows its head and its shoulders; they turn as it walks.
        int reach = (int)(0.45f * H / (2 * camera.OrthographicSize)), blue = 0;
        for (int dy = -reach; dy <= reach; dy++)
            for (int dx = -reach; dx <= reach; dx++)
                if (IsHeroBlue(picture.At(Math.Clamp((int)feet.X + dx, 0, W - 1), Math.Clamp((int)feet.Y + dy, 0, H - 1)))) blue++;
        Assert.True(blue > 20, $"the hero's blue shows round its feet at {feet} ({blue} pixels)");
    }

    /// <summary>Many colours: ground, props and actors were drawn, not one clear colour.</summary>
    static void AssertNotBlank(Pixels picture)
    {
        var colours = new HashSet<(int, int, int)>();
        for (int y = 0; y < H; y += 7)
            for (int x = 0; x < W; x += 7)
            {
                var c = picture.At(x, y);
                colours.Add(((int)(c.R * 16), (int)(c.G * 16), (int)(c.B * 16)));
            }
        Assert.True(colours.Count > 12, $"{colours.Count} colours");
    }

    static readonly ColorComparer Close = new(0.04f);

    sealed class ColorComparer(float tolerance) : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

        public int GetHashCode(Color c) => 0;
    }

    sealed class Pixels(int width, int height, byte[] rgba)
    {
        public static Pixels Read(string path)
        {
            var (w, h, rgba) = ImageCodec.Current.Decode(File.ReadAllBytes(path));
            Assert.Equal((W, H), (w, h));
            return new Pixels(w, h, rgba);
        }

        public Color At(int x, int y)
        {
            Assert.InRange(x, 0, width - 1);
            Assert.InRange(y, 0, height - 1);
            int i = (y * width + x) * 4;
            return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
        }
    }
}

internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public static Vector2Comparer Within(float tolerance) => new(tolerance);

    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;

    public int GetHashCode(Vector2 v) => 0;
}
