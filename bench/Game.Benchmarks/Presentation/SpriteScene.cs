using System.Numerics;
using Engine;

namespace Game.Benchmarks;

/// <summary>
/// 2,000 animated sprites on the map's camera: each a quad standing on the ground with a tint of
/// its own (a per-renderer override), showing one of the eight frames of a sprite sheet (a
/// flip-book stepping its texture part every sixth frame) and bobbing up and down by a looping
/// clip of the engine's clip players, each starting at its own point. The same positions,
/// tints and phases go to the C peer, which draws the same quads with the same shader.
/// </summary>
internal sealed class SpriteScene
{
    public const int Count = 2000;
    public const float Width = 0.6f, Height = 0.9f;
    public const int W = 1280, H = 720;

    public readonly Camera Camera;
    public readonly Texture2D Sheet;
    public readonly Material Material;
    public readonly UprightQuad[] Sprites = new UprightQuad[Count];
    public readonly Vector3[] Positions = new Vector3[Count];
    public readonly byte[] Tints = new byte[Count * 4];
    public readonly float[] Phases = new float[Count];

    public SpriteScene()
    {
        Camera = new SceneObject("Main Camera").AddComponent<Camera>();
        Camera.OrthographicSize = 12;
        Camera.BackgroundColor = new Color(0.1f, 0.12f, 0.1f);
        Camera.Transform.Position = new Vector3(0, 20, -20);
        Camera.Transform.LocalEulerAngles = new Vector3(45, 0, 0);

        Sheet = MakeSheet();
        Material = new Material(Shader.Find(Shader.UnlitTexture)!, "sprites") { MainTexture = Sheet };
        // The bob: up 0.3 over half a second and down again, looping; the sprite is the child "Sprite".
        var bob = new AnimationClip("bob", [new TransformCurve("Sprite", CurveProperty.Position, [0, 0.5f, 1], [0, 0, 0, 0, 0.3f, 0, 0, 0, 0])], loop: true);
        var random = new Random(5);
        var block = new PropertyOverrideBlock();
        for (int i = 0; i < Count; i++)
        {
            var p = new Vector3(-19 + 38 * (float)random.NextDouble(), 0, -14 + 30 * (float)random.NextDouble());
            Positions[i] = p;
            Phases[i] = (float)random.NextDouble();
            var tint = new Color(0.5f + 0.5f * (float)random.NextDouble(), 0.5f + 0.5f * (float)random.NextDouble(), 0.5f + 0.5f * (float)random.NextDouble(), 1);
            Tints[i * 4] = (byte)MathF.Round(tint.R * 255);
            Tints[i * 4 + 1] = (byte)MathF.Round(tint.G * 255);
            Tints[i * 4 + 2] = (byte)MathF.Round(tint.B * 255);
            Tints[i * 4 + 3] = 255;

            var holder = new SceneObject("sprite holder");
            holder.Transform.Position = p;
            var sprite = new SceneObject("Sprite", holder.Transform).AddComponent<UprightQuad>();
            sprite.Size = new Vector2(Width, Height);
            sprite.Material = Material;
            block.Clear();
            block.SetColor(ShaderProperty.Color, new Color(Tints[i * 4] / 255f, Tints[i * 4 + 1] / 255f, Tints[i * 4 + 2] / 255f, 1));
            sprite.SetPropertyBlock(block);
            Sprites[i] = sprite;
            var player = holder.AddComponent<ClipPlayer>();
            player.Clips.Add(bob);
            player.PlayNow("bob")!.Time = Phases[i];
        }
        FrameLoop.AddSystem(new FlipBook(this), FramePhase.BeforeUpdates);
    }

    /// <summary>Steps every sprite's frame of the sheet, as a flip-book does: every sixth frame the next picture.</summary>
    sealed class FlipBook(SpriteScene scene) : IFrameSystem
    {
        public void Step()
        {
            int frame = Time.FrameCount;
            var sprites = scene.Sprites;
            for (int i = 0; i < sprites.Length; i++)
            {
                int f = (frame / 6 + i) % 8;
                sprites[i].UvRect = new RectF(f / 8f, 0, 1 / 8f, 1);
            }
        }
    }

    /// <summary>Eight frames of 32 × 32 side by side: a figure whose arms turn round.</summary>
    static Texture2D MakeSheet()
    {
        const int frame = 32;
        var rgba = new byte[frame * 8 * frame * 4];
        for (int f = 0; f < 8; f++)
        {
            double angle = f * Math.PI / 4;
            for (int y = 0; y < frame; y++)
                for (int x = 0; x < frame; x++)
                {
                    double dx = x - 15.5, dy = y - 15.5;
                    bool body = Math.Abs(dx) < 5 && dy > -10 && dy < 14;
                    bool head = dx * dx + (dy + 11) * (dy + 11) < 20;
                    double along = dx * Math.Cos(angle) + dy * Math.Sin(angle), across = -dx * Math.Sin(angle) + dy * Math.Cos(angle);
                    bool arm = Math.Abs(across) < 1.6 && Math.Abs(along) < 13;
                    if (!(body || head || arm)) continue;
                    int i = (y * frame * 8 + f * frame + x) * 4;
                    rgba[i] = (byte)(head ? 255 : 230);
                    rgba[i + 1] = (byte)(head ? 220 : arm ? 200 : 240);
                    rgba[i + 2] = (byte)(head ? 190 : 240);
                    rgba[i + 3] = 255;
                }
        }
        return new Texture2D(frame * 8, frame, rgba, "sprite sheet");
    }
}
