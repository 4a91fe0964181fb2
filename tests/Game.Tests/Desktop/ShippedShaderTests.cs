/*
 * Runs scenes in a real desktop window and judges them from the log and from pixels. Each test
 * builds its scene in the callback passed to DesktopHost.Run, which blocks until MaxFrames is
 * reached, so the assertions come after the drawing is over. The first test loops over the
 * built-in shaders and then checks only the log, since a shader that fails is reported there. The
 * second chains cameras: two draw the same picture into textures, the main camera shows those
 * textures on quads, and the screenshot is sampled at world points.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>
/// Every shader shipped with the program compiles on the GL the tests run on (Mesa's software
/// renderer under Xvfb), and the render textures the shadows use come the right way up.
/// </summary>
public sealed class ShippedShaderTests : EngineTest
{
    /// <summary>
    /// Sets both the window size and the size passed to Pixels.Read, so the screenshot and the
    /// camera's screen points share one pixel grid.
    /// </summary>
    const int W = 640, H = 360;

    [Fact]
    public void Every_built_in_shader_compiles_and_draws()
    {
        WindowTestGuard.RequireDisplay();
        var shot = Path.Combine(DataFolder, "shaders.png");
        DesktopHost.Run(new DesktopOptions { Width = W, Height = H, MaxFrames = 2, ScreenshotPath = shot, ScreenshotAfterFrames = 2 }, () =>
        {
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 10, 0);
            camera.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            int i = 0;
            foreach (var name in Shader.BuiltinNames)
            {
                var quad = new SceneObject(name).AddComponent<GroundQuad>();
                // Spaces the quads two units apart along X, at -7, -5, -3 and so on, so that they
                // don't all lie on one spot.
                quad.Transform.Position = new Vector3(-7 + 2 * i++, 0, 0);
                quad.Material = new Material(Shader.Find(name)!) { MainTexture = new Texture2D(1, 1, [200, 100, 50, 255]) };
                quad.Material.SetFloat("_Intensity", 1);
            }
            // The projector shader as projectors use it, and the replacements as cameras use them.
            var projector = new SceneObject("projector").AddComponent<Projector>();
            projector.Transform.Position = new Vector3(0, 5, 0);
            projector.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            projector.Orthographic = true;
            projector.Material = new Material(Shader.Find(Shader.ShadowProjector)!);
            var caster = new SceneObject("caster").AddComponent<Camera>();
            caster.TargetTexture = new RenderTexture(64, 64, format: RenderTextureFormat.R8);
            caster.SetReplacementShader(Shader.Find(Shader.ShadowCaster), Shader.RenderTypeTag);
            var depth = new SceneObject("depth").AddComponent<Camera>();
            depth.TargetTexture = new RenderTexture(64, 64);
            depth.SetReplacementShader(Shader.Find(Shader.DepthTexture), Shader.RenderTypeTag);
        });
        // Looks for fragments of logged messages, so a change to that wording has to be made here
        // too.
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("cannot be used") || m.Contains("raylib: SHADER") || m.Contains("could not be made"));
    }

    [Fact]
    public void A_camera_drawing_into_a_texture_shows_its_picture_upright_on_a_quad_and_one_channel_reads_as_grey()
    {
        WindowTestGuard.RequireDisplay();
        var shot = Path.Combine(DataFolder, "render-texture.png");
        // Declared outside the callback because At needs this camera after Run has returned.
        Camera? main = null;
        DesktopHost.Run(new DesktopOptions { Width = W, Height = H, MaxFrames = 3, ScreenshotPath = shot, ScreenshotAfterFrames = 3 }, () =>
        {
            // A picture far off to the side: red above, blue below, seen by a camera into a texture.
            var picture = new SceneObject("picture") { Layer = 8 }.AddComponent<UprightQuad>();
            picture.Transform.Position = new Vector3(100, -1, 0);
            picture.Size = new Vector2(2, 2);
            // Four bytes per pixel, row by row: pixel 2, the first of the bottom row, starts at
            // byte 8, which puts its blue at 10 and its alpha at 11.
            var rgba = new byte[2 * 2 * 4];
            rgba[0] = rgba[4] = 255; rgba[3] = rgba[7] = 255;          // top row red
            rgba[10] = rgba[14] = 255; rgba[11] = rgba[15] = 255;      // bottom row blue
            picture.Material = new Material(Shader.Find(Shader.UnlitTexture)!) { MainTexture = new Texture2D(2, 2, rgba) { } };
            var eye = new SceneObject("eye").AddComponent<Camera>();
            eye.Transform.Position = new Vector3(100, 0, -5);
            eye.OrthographicSize = 1;
            // Bit 8 selects the picture's layer; the main camera's mask of 1 selects layer 0
            // alone, so the picture reaches the screen only through the textures.
            eye.CullingMask = 1 << 8;
            eye.BackgroundColor = new Color(0, 0, 0, 1);
            eye.TargetTexture = new RenderTexture(64, 64, 16);
            var marks = new SceneObject("marks").AddComponent<Camera>();
            marks.Transform.Position = new Vector3(100, 0, -5);
            marks.OrthographicSize = 1;
            marks.CullingMask = 1 << 8;
            // Clears to zero, so a white sample later can come only from what the replacement
            // shader drew.
            marks.BackgroundColor = new Color(0, 0, 0, 0);
            marks.TargetTexture = new RenderTexture(64, 64, format: RenderTextureFormat.R8);
            marks.SetReplacementShader(Shader.Find(Shader.ShadowCaster), Shader.RenderTypeTag);

            main = new SceneObject("Main Camera").AddComponent<Camera>();
            main.Transform.Position = new Vector3(0, 0, -5);
            main.OrthographicSize = 2;
            main.CullingMask = 1;
            main.BackgroundColor = new Color(0, 0.3f, 0, 1);
            var screen = new SceneObject("screen").AddComponent<UprightQuad>();
            screen.Transform.Position = new Vector3(-1.2f, -1, 0);
            screen.Size = new Vector2(2, 2);
            screen.Material = new Material(Shader.Find(Shader.UnlitTexture)!) { MainTexture = eye.TargetTexture };
            var grey = new SceneObject("grey").AddComponent<UprightQuad>();
            grey.Transform.Position = new Vector3(1.2f, -1, 0);
            grey.Size = new Vector2(2, 2);
            grey.Material = new Material(Shader.Find(Shader.UnlitTexture)!) { MainTexture = marks.TargetTexture };
        });
        var px = Pixels.Read(shot, W, H);
        Color At(Vector3 world)
        {
            // With an orthographic size of 2, 360 pixels cover 4 units, or 90 per unit: world
            // (-1.2, 0.5) lands 108 pixels left of the centre and 45 above it.
            var s = main!.WorldToScreenPoint(world);
            return px.At((int)s.X, (int)s.Y);
        }
        // The samples lie half a unit either side of the quad's middle, so a texture shown upside
        // down would swap red and blue and fail both checks.
        Assert.Equal(new Color(1, 0, 0), At(new Vector3(-1.2f, 0.5f, 0)), Pixels.Close);   // red stays on top
        Assert.Equal(new Color(0, 0, 1), At(new Vector3(-1.2f, -0.5f, 0)), Pixels.Close);
        // Without spreading the single channel to green and blue, this sample would come out red.
        Assert.Equal(new Color(1, 1, 1), At(new Vector3(1.2f, 0, 0)), Pixels.Close);       // the caster's mark: 1 in the one channel reads white
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("could not be made"));
    }
}
