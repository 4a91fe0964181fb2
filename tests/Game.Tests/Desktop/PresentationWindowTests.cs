using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>
/// The sample's presentation drawn in a real window (under Xvfb in CI): the animated actor in
/// front of and behind a house, two dyes of one model, the projected shadow, an effect mid-play
/// and the orbit camera at two zoom steps; and the game's own showcase screen, as a player sees it.
/// Each test checks pixels where the engine's camera puts things; PRESENTATION_SHOTS=/some/folder
/// keeps the pictures to look at.
/// </summary>
public sealed class PresentationWindowTests : EngineTest
{
    const int W = 800, H = 450;
    const string Folder = "Assets/Res/Prefabs/Presentation";
    static readonly Color Grass = new(0.35f, 0.55f, 0.3f);

    string Shot(string name)
    {
        var keep = Environment.GetEnvironmentVariable("PRESENTATION_SHOTS");
        return Path.Combine(string.IsNullOrEmpty(keep) ? DataFolder : keep, name + ".png");
    }

    static Camera MapCamera()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 3.2f;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        camera.Transform.Position = new Vector3(0, 8, -8);
        camera.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        return camera;
    }

    static void Ground(float size = 20)
    {
        var ground = new SceneObject("Ground") { Layer = GameLayers.Ground }.AddComponent<GroundQuad>();
        ground.Size = new Vector2(size, size);
        ground.Material = new Material(Shader.Find(Shader.UnlitTexture)!) { Color = Grass };
    }

    /// <summary>The sample actor, turned to face the camera (its front is +z, the camera looks up +z).</summary>
    static SceneObject Actor(SampleFiles files, Vector3 at)
    {
        var actor = files.Instantiate($"{Folder}/Actor/Actor.prefab");
        actor.Transform.Position = at;
        actor.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        return actor;
    }

    static void ActorOnStage(SampleFiles files, SceneObject viewer)
    {
        var actor = files.Instantiate($"{Folder}/Actor/Actor.prefab", viewer.Transform.Find("Stage"));
        actor.Transform.LocalPosition = new Vector3(0, -1.2f, 0);
        actor.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
    }

    static void Run(string shot, int frames, Action build, Action? everyFrame = null)
    {
        WindowTestGuard.RequireDisplay();
        var stepper = everyFrame is null ? null : new EveryFrame(everyFrame);
        DesktopHost.Run(new DesktopOptions { Width = W, Height = H, MaxFrames = frames, ScreenshotPath = shot, ScreenshotAfterFrames = frames }, () =>
        {
            build();
            if (stepper is not null) FrameLoop.AddSystem(stepper, FramePhase.BeforeUpdates);
        });
    }

    sealed class EveryFrame(Action step) : IFrameSystem
    {
        public void Step() => step();
    }

    [Fact]
    public void The_actor_walks_behind_and_in_front_of_a_house_in_the_order_its_build_mask_gives()
    {
        var files = SampleFiles.Install();
        Camera? camera = null;
        SceneObject? behind = null, inFront = null;
        Material? houseMaterial = null;
        Run(Shot("actor-and-house"), 20, () =>
        {
            camera = MapCamera();
            Ground();
            var house = files.Instantiate($"{Folder}/House/House.prefab");
            house.Transform.Position = new Vector3(-2, 0, 0.5f);
            houseMaterial = house.GetComponent<UprightQuad>()!.Material!;
            behind = Actor(files, new Vector3(-0.8f, 0, 1.6f));
            behind.GetComponent<Model>()!.Play("walk", 1, 0);
            inFront = Actor(files, new Vector3(1.2f, 0, -0.8f));
            inFront.GetComponent<Model>()!.Play("walk", 1, 0);
            // The masks' order goes on the house's material; each actor takes the number of the ground it stands on.
            var masks = BuildMask.CreateData();
            houseMaterial.RenderQueue = house.GetComponent<BuildMask>()!.m_Queue;
            Assert.Equal(2001, masks.GetQueue(behind.Transform.Position.X, behind.Transform.Position.Z));
            Assert.Equal(2512, masks.GetQueue(inFront.Transform.Position.X, inFront.Transform.Position.Z));
        });
        Assert.Equal(2002, houseMaterial!.RenderQueue);
        var px = Pixels.Read(Shot("actor-and-house"), W, H);
        Color At(Vector3 world)
        {
            var s = camera!.WorldToScreenPoint(world);
            return px.At((int)s.X, (int)s.Y);
        }
        static bool IsCloth(Color c) => c.R > 0.6f && c.G < 0.3f;
        // The house's wall, and the body of the actor behind it hidden by the wall.
        Assert.Equal(new Color(225 / 255f, 205 / 255f, 165 / 255f), At(new Vector3(-1.7f, 1.0f, 0.5f)), Pixels.Close);
        var roof = new Color(160 / 255f, 60 / 255f, 50 / 255f);
        Assert.Equal(roof, At(new Vector3(-0.8f, 1.1f, 1.6f)), Pixels.Close);
        // The actor in front stands over the grass and over the house's wall.
        Assert.True(IsCloth(At(new Vector3(1.2f, 1.2f, -0.8f))), "the actor in front shows its body");
    }

    [Fact]
    public void Two_dyes_of_one_model_and_its_projected_shadow()
    {
        var files = SampleFiles.Install();
        Camera? camera = null;
        SceneObject? left = null, right = null;
        MobileFastShadow? shadow = null;
        Run(Shot("dyes-and-shadow"), 10, () =>
        {
            camera = MapCamera();
            Ground();
            left = Actor(files, new Vector3(-1.3f, 0, 0));
            right = Actor(files, new Vector3(1.3f, 0, 0));
            right.GetComponent<Model>()!.SetDye(120, 0, 0);
            shadow = files.Instantiate($"{Folder}/Shadow/PlayerShadow.prefab").GetComponent<MobileFastShadow>()!;
            shadow.FollowTarget = left.Transform;
            var second = files.Instantiate($"{Folder}/Shadow/PlayerShadow.prefab");
            second.GetComponent<MobileFastShadow>()!.FollowTarget = right.Transform;
        });
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("cannot be used") || m.Contains("could not be made"));
        var px = Pixels.Read(Shot("dyes-and-shadow"), W, H);
        Color At(Vector3 world)
        {
            var s = camera!.WorldToScreenPoint(world);
            return px.At((int)s.X, (int)s.Y);
        }
        // The chest: red cloth on the left, the same cloth turned a third of the way round the hues (green) on the right.
        var red = At(new Vector3(-1.3f, 1.3f, 0));
        var green = At(new Vector3(1.3f, 1.3f, 0));
        Assert.True(red.R > 0.5f && red.G < 0.3f, $"the undyed body is red, not {red}");
        Assert.True(green.G > 0.5f && green.R < 0.3f, $"the dyed body is green, not {green}");
        // The shadow of the head lies where the light's ray through it meets the ground (beside the body,
        // away from the sword): darker than the grass there.
        var light = Vector3.Transform(Axes.Forward, EulerAngles.ToQuaternion(shadow!.Direction));
        var head = new Vector3(-1.3f, 1.75f, 0);
        var shade = At(head + light * (head.Y / -light.Y));
        Assert.True(shade.G < Grass.G - 0.15f, $"the ground in the shadow is darker than the grass, not {shade}");
        var away = -light * 2;
        var lit = At(new Vector3(-1.3f + away.X, 0, away.Z));
        Assert.Equal(Grass, lit, Pixels.Close);
    }

    [Fact]
    public void The_arrival_effect_mid_play_shows_its_ring_and_sparks()
    {
        var files = SampleFiles.Install();
        Camera? camera = null;
        SceneObject? effect = null;
        Run(Shot("effect-mid-play"), 18, () =>
        {
            camera = MapCamera();
            Ground();
            effect = files.Instantiate($"{Folder}/Arrival/Arrival.prefab");
        });
        var sparks = effect!.Transform.Find("Sparks")!.SceneObject.GetComponent<ParticleSystem>()!;
        Assert.True(sparks.ParticleCount > 20, $"sparks fly at 0.3 s ({sparks.ParticleCount})");
        var px = Pixels.Read(Shot("effect-mid-play"), W, H);
        int bright = px.Count(c => c.R > 0.9f && c.G > 0.7f);
        Assert.True(bright > 200, $"the ring and the sparks light up the picture ({bright} bright pixels)");
    }

    [Fact]
    public void The_model_viewer_orbits_and_zooms_in_steps()
    {
        var files = SampleFiles.Install();
        CameraController? controller = null;
        int frame = 0;
        Run(Shot("viewer-far"), 4, () =>
        {
            var viewer = files.Instantiate($"{Folder}/Viewer/ModelViewer.prefab");
            ActorOnStage(files, viewer);
            controller = viewer.GetComponentInChildren<CameraController>()!;
        });
        Assert.Equal(20, controller!.Distance);
        float far = controller.Distance;
        Run(Shot("viewer-near"), 30, () =>
        {
            var viewer = files.Instantiate($"{Folder}/Viewer/ModelViewer.prefab");
            ActorOnStage(files, viewer);
            controller = viewer.GetComponentInChildren<CameraController>()!;
        }, () =>
        {
            // Two fingers spreading apart over 20 frames, then one finger dragging to the right.
            frame++;
            if (frame <= 20)
                Input.SetTouches([new Touch(0, new Vector2(400 - 10 * frame, 225), new Vector2(-10, 0), TouchPhase.Moved), new Touch(1, new Vector2(400 + 10 * frame, 225), new Vector2(10, 0), TouchPhase.Moved)]);
            else if (frame <= 26)
            {
                Input.SetMouse(new Vector2(300 + 20 * frame, 300), Vector2.Zero);
                Input.SetTouches([new Touch(0, new Vector2(300 + 20 * frame, 300), new Vector2(20, 0), TouchPhase.Moved)]);
            }
            else Input.SetTouches([]);
        });
        Assert.Equal(far - 20 * 0.5f, controller!.Distance);
        Assert.True(controller.Yaw > 5, $"the drag turned the camera ({controller.Yaw})");
        int Figure(string name) => Pixels.Read(Shot(name), W, H).Count(c => c.R > 0.55f && c.G < 0.3f);
        Assert.True(Figure("viewer-near") > Figure("viewer-far") * 1.5, "closer, the model fills more of the picture");
    }

    [Fact]
    public void The_water_strip_stays_closed_as_it_scrolls_and_the_coin_turns_on_the_screen()
    {
        var files = SampleFiles.Install();
        Camera? camera = null;
        SceneObject? water = null;
        SpriteFrameAnimation? coin = null;
        Run(Shot("water-and-coin"), 150, () =>
        {
            camera = MapCamera();
            camera.OrthographicSize = 5;
            camera.Transform.Position = new Vector3(0, 12, -4);
            water = files.Instantiate($"{Folder}/Water/Water.prefab");
            water.Transform.Position = new Vector3(0, 0, -6);
            UI.UiRoot.Instance.SetDesignResolution(1280, 720, UI.ScreenMatch.Height);  // as the game sets it
            coin = files.Instantiate($"{Folder}/Coin/CoinFlip.prefab").GetComponent<SpriteFrameAnimation>()!;
        });
        var map = water!.GetComponent<CircleMap>()!;
        Assert.Contains(map.m_Warters, t => t.Transform.LocalPosition.Z < 0);   // tiles have wrapped behind the strip
        var px = Pixels.Read(Shot("water-and-coin"), W, H);
        // Along the strip's middle, from its rear to its far end, water everywhere: no gap between tiles.
        for (float z = 0.5f; z < 16; z += 0.25f)
        {
            var s = camera!.WorldToScreenPoint(new Vector3(0, 0, -6 + z));
            if (s.Y < 0 || s.Y >= H) continue;
            var c = px.At((int)s.X, (int)s.Y);
            Assert.True(c.B > 0.55f && c.R < 0.35f, $"water at z = {z}: {c}");
        }
        // The coin in the top-right corner, gold on the frame it shows (edge-on frames show a thin one).
        Assert.True(coin!.IsPlaying);
        int gold = 0;
        for (int y = 0; y < 130; y++)
            for (int x = W - 130; x < W; x++)
                if (px.At(x, y) is { R: > 0.5f, B: < 0.35f } c && c.G > 0.35f) gold++;   // its back in a darker gold
        Assert.True(gold > 60, $"the coin shows ({gold} gold pixels)");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]   // 4:3: the screen's right edge comes in, the coin with it
    public void The_game_s_showcase_screen_shows_the_dyed_actor_on_its_stage_the_water_the_coin_and_its_buttons(int w, int h)
    {
        WindowTestGuard.RequireDisplay();
        var shot = Shot($"showcase-{w}x{h}");
        using (var game = ProgramProcess.Start(new Dictionary<string, string> { ["SAMPLE_TOUR"] = "showcase" },
                   "--data-dir", Path.Combine(DataFolder, "game"), "--size", $"{w}x{h}", "--screenshot", shot))
        {
            Assert.True(game.WaitForExit(120) == 0, game.Output);
            Assert.Contains("the tour showcase is over", game.Output);
            Assert.DoesNotContain("[E]", game.Output);
        }
        DesktopHost.InstallImageCodec();
        var px = Pixels.Read(shot, w, h);
        int Count(int x0, int y0, int x1, int y1, Func<Color, bool> which)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (which(px.At(x, y))) n++;
            return n;
        }
        // The actor in the middle of the stage, in the tour's second dye (green cloth).
        int cloth = Count(w / 2 - 100, h / 3, w / 2 + 100, h * 2 / 3, c => c.G > 0.5f && c.R < 0.3f && c.B < 0.3f);
        Assert.True(cloth > 2000, $"the green actor stands mid-stage ({cloth} pixels)");
        // The water across the bottom of the picture, from edge to edge.
        for (int x = 4; x < w; x += 40)
            Assert.True(px.At(x, h - 40) is { B: > 0.55f, R: < 0.35f }, $"water at the bottom, x = {x}: {px.At(x, h - 40)}");
        // The coin inside the top-right corner, whatever the window's shape.
        int gold = Count(w - 130, 0, w, 130, c => c.R > 0.5f && c.G > 0.35f && c.B < 0.35f);
        Assert.True(gold > 60, $"the coin shows in the corner ({gold} gold pixels)");
        // The buttons down the left: 返回标题 at the top and the clip buttons under it.
        Assert.True(px.At(60, 46) is { B: > 0.7f, R: < 0.5f }, $"返回标题 at the top left: {px.At(60, 46)}");
        Assert.True(px.At(60, 300) is { B: > 0.7f, R: < 0.5f }, $"行走 at the left: {px.At(60, 300)}");
    }
}

/// <summary>A PNG screenshot's pixels.</summary>
internal sealed class Pixels(int width, int height, byte[] rgba)
{
    public static Pixels Read(string path, int w, int h)
    {
        var (pw, ph, rgba) = ImageCodec.Current.Decode(File.ReadAllBytes(path));
        Assert.Equal((w, h), (pw, ph));
        return new Pixels(pw, ph, rgba);
    }

    public Color At(int x, int y)
    {
        Assert.InRange(x, 0, width - 1);
        Assert.InRange(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
    }

    public int Count(Func<Color, bool> which)
    {
        int n = 0;
        for (int i = 0; i < width * height; i++)
            if (which(new Color(rgba[i * 4] / 255f, rgba[i * 4 + 1] / 255f, rgba[i * 4 + 2] / 255f))) n++;
        return n;
    }

    public static readonly IEqualityComparer<Color> Close = EqualityComparer<Color>.Create(
        (a, b) => MathF.Abs(a.R - b.R) <= 0.06f && MathF.Abs(a.G - b.G) <= 0.06f && MathF.Abs(a.B - b.B) <= 0.06f,
        c => 0);
}
