using Assets;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Lua;
using Tools;
using UI;

namespace Game.Benchmarks;

/// <summary>
/// The sample game's title screen, run by the resource manager on the packed sample content
/// (read offline, no server): the scripts come from the script pack, the screen from its UI
/// package, the frames are headless and drawn onto the headless canvas.
/// <list type="bullet">
/// <item><see cref="TitleScreenFrame"/>: one frame in steady state: the Lua per-frame callback,
/// the UI (hit test, tickers, drawing), the Lua tick (every frame, the sample sets 500 ms) and
/// the package tick. Goal: 0 bytes allocated on the managed heap. The memory clean-up that the
/// resource manager runs every 30 s is left out.</item>
/// <item><see cref="ActivationToFirstTitleFrame"/>: from the game node's activation until the
/// title screen has been drawn once (the environment, the host library, the main module, the
/// package description and the first frame of the screen), beside
/// <see cref="BareEnvironmentRunsTheScripts"/>: a new environment with the host library that
/// requires the same main module from the same scripts, and nothing else.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class TitleScreenBenchmarks
{
    string _work = "";
    HeadlessCanvas _canvas = null!;
    Dictionary<string, byte[]> _scripts = new();
    string _publicKey = "";

    [GlobalSetup]
    public void Setup()
    {
        _work = Directory.CreateTempSubdirectory("title-bench-").FullName;
        var key = Path.Combine(_work, "key.pem");
        _publicKey = SigningKey.CreateFile(key);
        ContentPacker.Build(SampleContentFolder(), Path.Combine(_work, "tree"), new ContentPackerOptions { AppCopyFolder = Path.Combine(_work, "app"), SigningKeyPath = key });
        var content = Path.Combine(_work, "app", "StreamingAssets", "packages", "Game");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_work, "tree", "win", "12"), "*.bundle")) File.Copy(file, Path.Combine(content, Path.GetFileName(file)), true);
        _canvas = new HeadlessCanvas();
        StartEngine();
        // The scripts as the pack holds them, for the bare environment.
        var pack = LoadPack();
        var lua = Path.Combine(SampleContentFolder(), "lua");
        foreach (var file in Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories))
        {
            var name = Path.ChangeExtension(Path.GetRelativePath(lua, file), null).Replace('\\', '/');
            _scripts[name] = LuaCacheTools.GetLuaBytes(name)!;
        }
        LuaCacheTools.ReadAllLuaFiles(pack);
    }

    static string SampleContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "content", "sample");
        throw new DirectoryNotFoundException("The repository root was not found above the benchmark.");
    }

    /// <summary>A fresh engine with the package initialised and the script pack in the cache, as the patch flow leaves it.</summary>
    void StartEngine()
    {
        ProcessState.Reset();
        Application.IsPlaying = true;
        MainThread.Adopt();
        DesktopHost.InstallImageCodec();
        Screen.Width = 1280;
        Screen.Height = 720;
        TextMetrics.Current = _canvas;
        Application.StreamingAssetsPath = Path.Combine(_work, "app", "StreamingAssets");
        Application.PersistentDataPath = Path.Combine(_work, "data");
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(GameConst.GamePackage);
        AssetPackages.SetDefaultPackage(package);
        var init = package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new GameDecryptionServices(), ContentPublicKey = _publicKey });
        while (!init.IsDone) Frame();
        if (!init.Succeeded) throw new InvalidOperationException(init.Error);
        UpdateManager.Instance.UseAssetSystem = true;
        UiRoot.Instance.SetDesignResolution(1280, 720, ScreenMatch.Height);
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        new SceneObject("SdkManager").AddComponent<SdkManager>();
        LuaCacheTools.ReadAllLuaFiles(LoadPack());
    }

    byte[] LoadPack()
    {
        var handle = AssetPackages.GetPackage(GameConst.GamePackage).LoadAssetAsync<TextAsset>(GameConst.LuaBytesPath);
        while (!handle.IsDone) Frame();
        var bytes = ((TextAsset)handle.AssetObject!).Bytes.ToArray();
        handle.Release();
        return bytes;
    }

    void Frame()
    {
        Input.BeginFrame();
        FrameLoop.Tick(1f / 60f);
        _canvas.BeginFrame();
        ScreenDrawable.DrawAll(_canvas);
    }

    static bool TitleDrawn(ResMgr res) =>
        res.m_LuaEnv is { } env && env.GetGlobal("package.loaded.game/title.opened") is true;

    /// <summary>The game node's activation as the last patch state does it; the frames until the title screen is up and drawn.</summary>
    int ActivateAndRunToTitle()
    {
        var node = new SceneObject("GameNode");
        node.SetActive(false);
        var res = node.AddComponent<ResMgr>();
        node.SetActive(true);
        int frames = 0;
        do
        {
            Frame();
            frames++;
            if (frames > 600) throw new InvalidOperationException("The title screen did not open.");
        } while (!TitleDrawn(res));
        // Its first frame on the screen.
        Frame();
        return frames + 1;
    }

    // --- one frame ----------------------------------------------------------------------------

    [GlobalSetup(Target = nameof(TitleScreenFrame))]
    public void SetupFrame()
    {
        Setup();
        ActivateAndRunToTitle();
        // Past the first package tick and the first clean-up, so steady state is measured.
        for (int i = 0; i < 2400; i++) Frame();
        // The memory clean-up (every 30 s: unused resources unloaded, a full collection) is no
        // part of the frame measured; it is a collection that the diagnoser would count.
        ResMgr.Instance!.m_ResGCInterval = int.MaxValue;
    }

    [Benchmark]
    public int TitleScreenFrame()
    {
        Frame();
        return _canvas.DrawCalls;
    }

    // --- start-up -----------------------------------------------------------------------------

    [IterationSetup(Targets = [nameof(ActivationToFirstTitleFrame), nameof(BareEnvironmentRunsTheScripts)])]
    public void FreshEngine() => StartEngine();

    [Benchmark, InvocationCount(1)]
    public int ActivationToFirstTitleFrame() => ActivateAndRunToTitle();

    [Benchmark(Baseline = true), InvocationCount(1)]
    public long BareEnvironmentRunsTheScripts()
    {
        // The scripts reach the resource manager; it exists, and has no environment of its own.
        var node = new SceneObject("GameNode");
        node.SetActive(false);
        ResMgr.Instance = node.AddComponent<ResMgr>();
        using var env = new LuaEnvironment();
        HostLibrary.RegisterInto(env);
        env.AddLoader((ref string name) => _scripts.GetValueOrDefault(name));
        env.DoString("require 'main'", "chunk");
        return env.MemoryBytes;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TextMetrics.Uninstall(_canvas);
        ProcessState.Reset();
        _canvas.Dispose();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }
}
