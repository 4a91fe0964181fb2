/*
 * Builds small 3D scenes inside DesktopHost.Run, saves the last frame as a screenshot and compares
 * chosen pixels with expected colours. The camera is captured from the scene callback and is still
 * used after the window has closed, to turn world points into pixel positions. Colours are chosen
 * so that a wrong orientation, draw order, blend or uniform value changes the sampled pixel. Two
 * of the tests also read the engine's log, because a renderer still draws when its shader has
 * failed.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>
/// The world drawn in a real window (under Xvfb in CI), checked pixel by pixel at the places
/// the engine's own <see cref="Camera.WorldToScreenPoint"/> gives: so the picture and the
/// engine's idea of where things are agree, through raylib, the shipped shaders and Mesa.
/// </summary>
public sealed class WorldWindowTests : EngineTest
{
    const int W = 800, H = 450;
    static readonly Color Background = new(0.1f, 0.1f, 0.3f);

    /// <summary>8 x 8 texels in four blocks, red and green above blue and white: pure colours away from the blocks' edges, even filtered.</summary>
    static Texture2D Quadrants()
    {
        // Row 0 is the top of the picture. Texel (5, 2) has x >= 4 and y < 4, so it is green and
        // starts at byte (2 * 8 + 5) * 4 = 84.
        var rgba = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                (int r, int g, int b) = (x < 4, y < 4) switch { (true, true) => (255, 0, 0), (false, true) => (0, 255, 0), (true, false) => (0, 0, 255), _ => (255, 255, 255) };
                int i = (y * 8 + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        return new Texture2D(8, 8, rgba);
    }

    /// <summary>
    /// From (0, 10, -10), pitched down 45 degrees, the line of sight meets the ground at the
    /// origin, so scenes are laid out around it. Both cameras of the overlay test come from here
    /// and share one view, so one camera's projection serves for both.
    /// </summary>
    static Camera TopDownCamera(string name = "Main Camera")
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.BackgroundColor = Background;
        camera.Transform.Position = new Vector3(0, 10, -10);
        camera.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        return camera;
    }

    /// <summary>
    /// With a null material the renderer gets none of its own, and the picture has to come with the
    /// mesh, as it does for the model below.
    /// </summary>
    static T Place<T>(string name, Vector3 position, Material? material) where T : Renderer, new()
    {
        var r = new SceneObject(name).AddComponent<T>();
        r.Transform.Position = position;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// The texture is a single texel, so the whole surface has one colour and the exact sampling
    /// point does not matter.
    /// </summary>
    static Material Textured(string shader, params byte[] rgba) => new(Shader.Find(shader)!) { MainTexture = new Texture2D(1, 1, rgba) };

    [Fact]
    public void Ground_billboard_mesh_and_a_blended_overlay_land_where_the_camera_says_in_their_colours()
    {
        WindowTestGuard.RequireDisplay();
        // WORLD_SHOT=/some/file.png keeps the picture, to look at.
        var shot = Environment.GetEnvironmentVariable("WORLD_SHOT") ?? Path.Combine(DataFolder, "world.png");
        Camera? camera = null, overlay = null;
        DesktopHost.Run(new DesktopOptions { Width = W, Height = H, MaxFrames = 2, ScreenshotPath = shot, ScreenshotAfterFrames = 2 }, () =>
        {
            camera = TopDownCamera();
            // Every layer except 8. The overlay camera below takes only layer 8, so each object is
            // drawn by one camera.
            camera.CullingMask = ~(1 << 8);
            var ground = Place<GroundQuad>("ground", Vector3.Zero, new Material(Shader.Find(Shader.UnlitTexture)!) { MainTexture = Quadrants() });
            // The ground spans -4..4 on x and z, so each colour of the picture covers a 4 x 4
            // quarter.
            ground.Size = new Vector2(8, 8);

            // Red at half alpha over the white quadrant, through an override of the shared material.
            var glass = Place<GroundQuad>("glass", new Vector3(2, 0.01f, -2), Textured(Shader.UnlitAlphaTint, 255, 0, 0, 255));
            glass.Size = new Vector2(1, 1);
            var block = new PropertyOverrideBlock();
            // Half of red (1, 0, 0) over half of white (1, 1, 1) gives the (1, 0.5, 0.5) expected
            // below; without the override reaching the shader, the mix would be different.
            block.SetFloat("_Alpha", 0.5f);
            glass.SetPropertyBlock(block);

            var sprite = Place<UprightQuad>("billboard", new Vector3(3.5f, 0, 3), Textured(Shader.UnlitTexture, 255, 0, 255, 255));
            sprite.Size = new Vector2(1, 2);
            sprite.Facing = QuadFacing.Camera;

            // The fixture's square faces +z; turned around it faces the camera, its picture upright.
            var model = Place<MeshRenderer>("model", new Vector3(-3.5f, 0, -3), null);
            model.Mesh = Mesh.FromGlb(File.ReadAllBytes(Path.Combine(RepoPaths.Root, "tests", "Game.Tests", "Fixtures", "quad.glb")), "quad");
            model.Transform.LocalEulerAngles = new Vector3(0, 180, 0);

            // A second camera that keeps the picture and clears only depth: its yellow quad lies under the ground yet shows.
            overlay = TopDownCamera("Overlay Camera");
            // The higher Depth makes this camera draw after the main one, and with ClearColor off
            // the finished picture stays underneath.
            overlay.Depth = 1;
            overlay.ClearColor = false;
            overlay.CullingMask = 1 << 8;
            // One unit below the ground. The line of sight to it crosses the ground at (-1, 0,
            // 1.5), in the red quarter, so without the depth clear this pixel would be red, not
            // yellow.
            var under = Place<GroundQuad>("under the ground", new Vector3(-1, -1, 2.5f), Textured(Shader.UnlitTexture, 255, 255, 0, 255));
            under.SceneObject.Layer = 8;
            under.Size = new Vector2(1, 1);
        });

        // Checked before the pixels, because a shader that fails is replaced and the picture could
        // still look right.
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("cannot be used") || m.Contains("raylib: SHADER"));
        var px = Pixels.Read(shot);
        // The projected point is used directly as a pixel position and its fraction is dropped, so
        // sampled points need to lie away from colour edges.
        Color At(Vector3 world)
        {
            var s = camera!.WorldToScreenPoint(world);
            return px.At((int)s.X, (int)s.Y);
        }
        Assert.Equal(Background, px.At(3, 3), Close);
        Assert.Equal(Color.Red, At(new Vector3(-2, 0, 2)), Close);    // the picture's top-left toward +z and -x
        Assert.Equal(Color.Green, At(new Vector3(2, 0, 2)), Close);
        Assert.Equal(Color.Blue, At(new Vector3(-2, 0, -2)), Close);
        // Sampled at (1, 0, -1) because the glass covers (2, 0, -2).
        Assert.Equal(Color.White, At(new Vector3(1, 0, -1)), Close);
        Assert.Equal(new Color(1, 0.5f, 0.5f), At(new Vector3(2, 0, -2)), Close);   // blended over white
        var up = camera!.Transform.Up;
        // One unit along the camera's up is half the height of the 1 x 2 billboard, so the sample
        // falls in its middle.
        Assert.Equal(new Color(1, 0, 1), At(new Vector3(3.5f, 0, 3) + up * 1f), Close); // the billboard, over the green ground
        Assert.Equal(Color.Red, At(new Vector3(-3.75f, 0.75f, -3)), Close);  // the mesh: its texture's top-left on the left
        Assert.Equal(Color.Green, At(new Vector3(-3.25f, 0.75f, -3)), Close);
        Assert.Equal(new Color(1, 1, 0), At(new Vector3(-1, -1, 2.5f)), Close); // drawn by the overlay after clearing depth
    }

    /// <summary>
    /// Gives each source of values its own channel: red shows the per-renderer _Hue, green the
    /// global _Glow, blue the tint that arrives as fragColor. One pixel then tells which of them
    /// went wrong.
    /// </summary>
    const string UniformFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform float _Hue;
        uniform vec4 _Glow;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Hue, _Glow.g, fragColor.b, 1.0); }
        """;

    [Fact]
    public void Custom_shader_uniforms_come_from_each_renderers_overrides_then_the_material_then_the_global_values()
    {
        WindowTestGuard.RequireDisplay();
        var shot = Path.Combine(DataFolder, "uniforms.png");
        Camera? camera = null;
        var vertex = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Shaders", "unlit.vs"));
        DesktopHost.Run(new DesktopOptions { Width = W, Height = H, MaxFrames = 2, ScreenshotPath = shot, ScreenshotAfterFrames = 2 }, () =>
        {
            camera = TopDownCamera();
            // All four quads share this material, and it sets no _Hue, so a red value can only
            // come from a renderer's own override.
            var shared = new Material(new Shader("Test/Uniforms", vertex, UniformFragment));
            Shader.SetGlobalColor("_Glow", new Color(0, 1, 0, 1));
            // One block is cleared and refilled for every quad. The expected colours hold only if
            // each renderer keeps the values as they were at SetPropertyBlock; otherwise all four
            // would end up with the last quad's.
            var block = new PropertyOverrideBlock();
            for (int i = 0; i < 4; i++)
            {
                // The centres are x -3, -1, 1 and 3 and the quads are 1.5 wide, so gaps of 0.5
                // keep them apart.
                var quad = Place<GroundQuad>("q" + i, new Vector3(-3 + 2 * i, 0, 0), shared);
                quad.Size = new Vector2(1.5f, 1.5f);
                block.Clear();
                if (i == 0) block.SetFloat("_Hue", 1f);
                if (i == 2) block.SetFloat("_Hue", 0.5f);
                if (i == 3) block.SetColor("_Color", new Color(1, 1, 1, 1) { B = 1 });
                quad.SetPropertyBlock(block);
            }
        });

        Assert.DoesNotContain(Logs.Messages, m => m.Contains("cannot be used"));
        var px = Pixels.Read(shot);
        Color At(int i)
        {
            var s = camera!.WorldToScreenPoint(new Vector3(-3 + 2 * i, 0, 0));
            return px.At((int)s.X, (int)s.Y);
        }
        Assert.Equal(new Color(1, 1, 1), At(0), Close);        // its own _Hue; the tint (white) reaches fragColor
        Assert.Equal(new Color(0, 1, 1), At(1), Close);        // no _Hue anywhere: back to zero after the first quad
        Assert.Equal(new Color(0.5f, 1, 1), At(2), Close);
        // The quad before it used 0.5, so zero red here shows again that one renderer's _Hue does
        // not carry over to the next.
        Assert.Equal(new Color(0, 1, 1), At(3), Close);
    }

    [Fact]
    public void A_shader_that_does_not_compile_is_reported_once_and_its_renderers_still_draw()
    {
        WindowTestGuard.RequireDisplay();
        var shot = Path.Combine(DataFolder, "fallback.png");
        Camera? camera = null;
        // Two renderers over three frames give six chances to report the broken shader, yet the
        // log must hold one message. Green on the quad shows that the replacement still uses the
        // material's texture.
        DesktopHost.Run(new DesktopOptions { Width = W, Height = H, MaxFrames = 3, ScreenshotPath = shot, ScreenshotAfterFrames = 3 }, () =>
        {
            camera = TopDownCamera();
            var broken = new Material(new Shader("Test/Broken", "#version 330\nvoid main() { nonsense }", "#version 330\nvoid main() {}"))
            {
                MainTexture = new Texture2D(1, 1, [0, 255, 0, 255]),
            };
            Place<GroundQuad>("a", new Vector3(-1, 0, 0), broken);
            Place<GroundQuad>("b", new Vector3(1, 0, 0), broken);
        });

        Assert.Equal(1, Logs.Count("The shader Test/Broken cannot be used"));
        var s = camera!.WorldToScreenPoint(new Vector3(-1, 0, 0));
        Assert.Equal(Color.Green, Pixels.Read(shot).At((int)s.X, (int)s.Y), Close);
    }

    /// <summary>
    /// A tolerance of 0.04 is about 10 steps of 255, which covers the rounding of 0.5 to a byte.
    /// Alpha is not compared.
    /// </summary>
    static readonly IEqualityComparer<Color> Close = EqualityComparer<Color>.Create(
        (a, b) => MathF.Abs(a.R - b.R) <= 0.04f && MathF.Abs(a.G - b.G) <= 0.04f && MathF.Abs(a.B - b.B) <= 0.04f,
        c => 0);

    sealed class Pixels(int width, int height, byte[] rgba)
    {
        public static Pixels Read(string path)
        {
            var (w, h, rgba) = ImageCodec.Current.Decode(File.ReadAllBytes(path));
            // Projected points are in window pixels, so they fit the picture only when it has
            // exactly the window's size.
            Assert.Equal((W, H), (w, h));
            return new Pixels(w, h, rgba);
        }

        public Color At(int x, int y)
        {
            // Without the range check, an x past the right edge would quietly read the next row:
            // (800, 0) has the same index as (0, 1).
            Assert.InRange(x, 0, width - 1);
            Assert.InRange(y, 0, height - 1);
            int i = (y * width + x) * 4;
            return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
        }
    }
}
