using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Benchmarks;

/// <summary>
/// Building and sorting one camera's draw list over 2,000 renderers, as a map frame has them:
/// ground pieces in the open-ground queue, buildings in the build masks' queues, sprites facing
/// the camera (half of them transparent, some with their own overrides), meshes, and a share
/// outside the view. The goal is 0 bytes per frame once the list has grown.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    readonly DrawList _list = new();
    Camera _camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        Application.IsPlaying = true;
        Screen.Width = 2400;
        Screen.Height = 1080;
        _camera = new SceneObject("Main Camera").AddComponent<Camera>();
        _camera.OrthographicSize = 5;
        _camera.Transform.Position = new Vector3(0, 10, -10);
        _camera.Transform.LocalEulerAngles = new Vector3(45, 0, 0);

        var unlit = Shader.Find(Shader.UnlitTexture)!;
        var blended = Shader.Find(Shader.UnlitAlphaTint)!;
        var ground = new Material(blended) { RenderQueue = 2512 };
        var buildings = Enumerable.Range(0, 8).Select(i => new Material(unlit) { RenderQueue = 2002 + 2 * i }).ToArray();
        var sprites = new Material(blended);
        var mesh = new Mesh([Vector3.Zero, Axes.Up, Axes.Right], [0, 1, 2]);
        var random = new Random(7);
        var block = new PropertyOverrideBlock();
        for (int i = 0; i < 2000; i++)
        {
            // Spread over twice the view, so about half is culled.
            var at = new Vector3(random.NextSingle() * 40 - 20, 0, random.NextSingle() * 24 - 12);
            var o = new SceneObject("r" + i);
            o.Transform.Position = at;
            Renderer r = (i % 4) switch
            {
                0 => o.AddComponent<GroundQuad>(),
                1 => o.AddComponent<UprightQuad>(),
                2 => o.AddComponent<UprightQuad>(),
                _ => o.AddComponent<MeshRenderer>(),
            };
            switch (r)
            {
                case GroundQuad g:
                    g.Material = ground;
                    g.Size = new Vector2(4, 4);
                    break;
                case UprightQuad u when i % 8 == 1:
                    u.Material = buildings[i % buildings.Length];
                    break;
                case UprightQuad u:
                    u.Material = sprites;
                    u.Facing = QuadFacing.Camera;
                    block.Clear();
                    block.SetFloat("_Alpha", 0.5f);
                    u.SetPropertyBlock(block);
                    break;
                case MeshRenderer m:
                    m.Mesh = mesh;
                    break;
            }
        }
        _list.Build(_camera); // grow the list once, as the first frame does
    }

    [GlobalCleanup]
    public void Cleanup() => ProcessState.Reset();

    [Benchmark]
    public int BuildAndSortTwoThousandRenderers()
    {
        _list.Build(_camera);
        return _list.Count;
    }
}
