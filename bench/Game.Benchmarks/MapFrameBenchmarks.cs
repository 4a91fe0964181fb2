using System.Numerics;
using Assets;
using BenchmarkDotNet.Attributes;
using Engine;
using Tools;

namespace Game.Benchmarks;

/// <summary>
/// A frame of the sample's meadow map: 200 walkers on paths of its navigation mesh (each sets out
/// again when it arrives), the block map's streaming step and camera placement around the one
/// the camera follows (which walks to and fro inside one block, so no new neighbourhood is
/// loaded), and the main camera's draw list. The goal is 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class MapFrameBenchmarks
{
    const int Walkers = 200;

    readonly DrawList _list = new();
    string _work = "";
    Camera _camera = null!;

    /// <summary>Sends every walker that has arrived on to another point; the followed one keeps to its block.</summary>
    sealed class Wander : Component
    {
        public MapWalker[] Walkers = [];
        public Vector3[] Points = [];
        int _next;

        protected internal override void OnUpdate()
        {
            for (int i = 0; i < Walkers.Length; i++)
            {
                var walker = Walkers[i];
                if (walker.m_IsPathing) continue;
                if (i == 0)
                {
                    // In block 27 (x and z 24..32): from one side of it to the other.
                    walker.Move(walker.Transform.Position.X < 28 ? 30.5f : 25.5f, 28);
                    continue;
                }
                _next = (_next + 7) % Points.Length;
                walker.Move(Points[_next].X, Points[_next].Z);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        Application.IsPlaying = true;
        Screen.Width = 2400;
        Screen.Height = 1080;
        Engine.Desktop.DesktopHost.InstallImageCodec();
        _work = Directory.CreateTempSubdirectory("map-bench-").FullName;
        OpenSamplePackage(_work);
        // Maps load through the resource manager; it stays from starting a Lua game here.
        new SceneObject("GameNode").AddComponent<ResMgr>().Enabled = false;

        _camera = new SceneObject("Main Camera").AddComponent<Camera>();
        _camera.OrthographicSize = 5;
        _camera.Transform.Position = new Vector3(0, 10, 0);
        _camera.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var area = new SceneObject("AreaMap").AddComponent<AreaMap>();
        area.SetMapPath("Map/1001/Map1001.prefab");
        Until(() => area.m_sMapPath.Length > 0);

        var random = new Random(5);
        var points = new List<Vector3>();
        while (points.Count < 64)
        {
            var p = new Vector3(random.NextSingle() * 64, 0, random.NextSingle() * 64);
            if (NavigationWorld.SampleNearest(p, 0.2f, NavigationWorld.AllAreas, out var s)) points.Add(s.Position);
        }
        var walkers = new MapWalker[Walkers];
        for (int i = 0; i < Walkers; i++)
        {
            var actor = new SceneObject("walker" + i);
            actor.Transform.Position = i == 0 ? new Vector3(26, 0, 28) : points[i % points.Count];
            var visual = new SceneObject("visual", actor.Transform);
            visual.AddComponent<UprightQuad>().Facing = QuadFacing.Camera;
            actor.AddComponent<ActorUI>().m_Objects = [visual];
            walkers[i] = actor.AddComponent<MapWalker>();
        }
        var wander = new SceneObject("wander").AddComponent<Wander>();
        wander.Walkers = walkers;
        wander.Points = points.ToArray();
        area.SetControllerTarget(walkers[0].Transform);
        // Load the neighbourhood and let every walker set out, arrive and set out again.
        Until(() => AssetHandleTools.GetLoadingCount() == 0 && Time.FrameCount > 600);
        int walking = walkers.Count(w => w.m_IsPathing);
        if (walking < Walkers * 9 / 10) throw new InvalidOperationException($"Only {walking} of {Walkers} walkers are on their way: the measurement would not be of walking.");
        if (area.m_mapComp!.m_BlockDict.Count != 15) throw new InvalidOperationException("The neighbourhood of the followed walker is not loaded.");
    }

    static void OpenSamplePackage(string work)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content", "sample");
        // The application's own copy is signed as a release's is: the package checks it against the key.
        var key = Path.Combine(work, "signing-key.pem");
        var publicKey = SigningKey.CreateFile(key);
        var summary = ContentPacker.Build(source, Path.Combine(work, "tree"), new ContentPackerOptions { Platforms = ["win"], AppCopyFolder = Path.Combine(work, "app"), SigningKeyPath = key });
        var streaming = Path.Combine(work, "app", "StreamingAssets");
        var shipped = PackageFormat.BuiltinFolder(streaming, summary.Package);
        foreach (var bundle in summary.Bundles) File.Copy(Path.Combine(summary.OutputFolders[0], bundle.FileName), Path.Combine(shipped, bundle.FileName), overwrite: true);
        Application.StreamingAssetsPath = streaming;
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(GameConst.GamePackage);
        AssetPackages.SetDefaultPackage(package);
        var init = package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new GameDecryptionServices(), ContentPublicKey = publicKey });
        Until(() => init.IsDone);
        if (!init.Succeeded) throw new InvalidOperationException(init.Error);
        UpdateManager.Instance.UseAssetSystem = true;
    }

    static void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The map did not load.");
            FrameLoop.Tick(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ProcessState.Reset();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public int FrameWithTwoHundredWalkers()
    {
        Input.BeginFrame();
        FrameLoop.Tick(1f / 60f);
        _list.Build(_camera);
        return _list.Count;
    }
}
