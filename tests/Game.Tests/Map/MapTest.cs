using System.Numerics;
using Assets;
using Engine;
using Engine.Desktop;
using Tools;

namespace Game.Tests;

/// <summary>
/// Content packed by the packer as the application's own copy, read in offline mode: no server
/// needed. The sample content is packed once for the whole run; a changed copy packs on its own.
/// </summary>
internal static class PackedApp
{
    static readonly Lazy<string> s_sample = new(() => Pack(RepoPaths.SampleContent));

    /// <summary>The streaming-assets folder of the sample content's application copy.</summary>
    public static string Sample => s_sample.Value;

    /// <summary>Packs a content folder with every bundle shipped inside the application; returns its streaming-assets folder.</summary>
    public static string Pack(string content)
    {
        var work = Directory.CreateTempSubdirectory("packed-app-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        var summary = ContentPacker.Build(content, Path.Combine(work, "tree"), new ContentPackerOptions { Platforms = ["win"], AppCopyFolder = Path.Combine(work, "app"), SigningKeyPath = TestSigningKey.Path });
        var streaming = Path.Combine(work, "app", "StreamingAssets");
        var shipped = PackageFormat.BuiltinFolder(streaming, summary.Package);
        foreach (var bundle in summary.Bundles) File.Copy(Path.Combine(summary.OutputFolders[0], bundle.FileName), Path.Combine(shipped, bundle.FileName), overwrite: true);
        return streaming;
    }
}

/// <summary>
/// Base of the world map's tests: a phone-shaped screen (2400 × 1080), the real image codec, the
/// main camera looking straight down from y = 10, the resource manager the maps load through
/// (created, but kept from starting a Lua game), and the packed sample content in the package
/// "Game" when a test asks for it.
/// </summary>
public abstract class MapTest : HostTest
{
    public const string Meadow = "Map/1001/Map1001.prefab";
    public const string Dunes = "Map/1002/Map1002.prefab";

    readonly SavedApplicationPaths _paths = new();

    protected MapTest()
    {
        DesktopHost.InstallImageCodec();
        Screen.Width = 2400;
        Screen.Height = 1080;
        Resources = new SceneObject("GameNode").AddComponent<ResMgr>();
        Resources.Enabled = false;
    }

    protected ResMgr Resources { get; }

    /// <summary>Orthographic, half a view 5 units tall, at y = 10 looking down with z up the screen.</summary>
    protected static Camera TopDownCamera(float x = 0, float z = 0)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.Transform.Position = new Vector3(x, 10, z);
        camera.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        return camera;
    }

    /// <summary>The package "Game" over packed content (the sample unless another streaming-assets folder is given).</summary>
    protected static AssetPackage OpenPackage(string? streamingAssets = null)
    {
        Application.StreamingAssetsPath = streamingAssets ?? PackedApp.Sample;
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(GameConst.GamePackage);
        AssetPackages.SetDefaultPackage(package);
        var init = package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new GameDecryptionServices(), ContentPublicKey = TestSigningKey.PublicKey });
        FramesUntil(() => init.IsDone, 10, "the package");
        Assert.True(init.Succeeded, init.Error);
        UpdateManager.Instance.UseAssetSystem = true;
        return package;
    }

    protected static AreaMap NewAreaMap() => new SceneObject("AreaMap").AddComponent<AreaMap>();

    /// <summary>Asks for the map and runs frames until it is committed.</summary>
    protected static void Commit(AreaMap area, string path)
    {
        area.SetMapPath(path);
        FramesUntil(() => area.m_sMapPath == path, 10, "the map " + path);
    }

    /// <summary>Runs a frame (the streaming step asks for blocks), then frames until no load is in flight.</summary>
    protected static void LoadsDone()
    {
        Frame();
        FramesUntil(() => AssetHandleTools.GetLoadingCount() == 0 && MainThread.PendingCount == 0, 10, "the loads");
    }

    /// <summary>An object the block map can follow, at (x, 0, z).</summary>
    protected static Transform Follower(float x, float z)
    {
        var o = new SceneObject("follower");
        o.Transform.Position = new Vector3(x, 0, z);
        return o.Transform;
    }

    /// <summary>The live scene objects whose name starts so (blocks are named "{map}_{index}").</summary>
    protected static List<SceneObject> LiveObjects(string prefix)
    {
        var found = new List<SceneObject>();
        void Walk(Transform t)
        {
            if (t.SceneObject.IsAlive && t.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)) found.Add(t.SceneObject);
            foreach (var child in t.Children) Walk(child);
        }
        foreach (var scene in new[] { SceneManager.ActiveScene, SceneManager.SurvivorScene })
            foreach (var root in scene.RootObjects) Walk(root.Transform);
        return found;
    }

    public override void Dispose()
    {
        base.Dispose();
        _paths.Dispose();
    }
}
