/*
 * Takes navigation data the whole way from content folder to loaded asset. WriteContent lays out
 * one map with a source to bake and one with a damaged asset; Offline builds that content, points
 * the application's static paths at the app copy and initializes an offline package from it. The
 * first two tests load through that package, one expecting usable data and the other a load error.
 * The third calls the packer directly, since its builds must fail. Everything is written below one
 * temporary folder, which Dispose removes.
 */
using System.Numerics;
using Engine;
using Assets;
using Tools;
using static Game.Tests.NavigationMaps;

namespace Game.Tests;

/// <summary>Navigation data built into a package by the packer and loaded by location, as a map loads it.</summary>
public sealed class NavigationAssetTests : PackageTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no two tests share this folder or what they
    /// build in it.
    /// </summary>
    readonly string _work = Directory.CreateTempSubdirectory("navigation-asset-test-").FullName;
    /// <summary>
    /// Created before a test body runs, and so before Offline overwrites the static application
    /// paths.
    /// </summary>
    readonly SavedApplicationPaths _paths = new();

    string Content => Path.Combine(_work, "content");

    /// <summary>
    /// One bundle pattern covers both maps, so the sound source and the damaged asset travel in the
    /// same build. That build has to succeed: the damage is expected to surface when map 2 is
    /// loaded, not when it is packed.
    /// </summary>
    void WriteContent()
    {
        Directory.CreateDirectory(Path.Combine(Content, "Res", "Map", "1"));
        Directory.CreateDirectory(Path.Combine(Content, "Res", "Map", "2"));
        File.WriteAllText(Path.Combine(Content, "build.json"), """
            { "package": "Game", "resourceVersion": 1, "platforms": ["win"],
              "bundles": [ { "name": "maps", "files": ["Res/Map/**"] } ],
              "builtin": ["maps"] }
            """);
        // Six by three cells with a block over x 2 to 4 and z 1 to 2, which the path check later
        // has to go round.
        File.WriteAllText(Path.Combine(Content, "Res", "Map", "1", "NavMesh.navsource.json"), GridSource("......", "..##..", "......"));
        // Data baked elsewhere and damaged on its way: cut short.
        File.WriteAllBytes(Path.Combine(Content, "Res", "Map", "2", "NavMesh.asset"), FieldWithBlock().ToBytes()[..^20]);
    }

    /// <summary>
    /// The order matters: the build fills the app folder, the static paths must point there before
    /// the package is initialized, and the public key given must match the key the build signed
    /// with. A failed initialization stops the test here with the package's own error.
    /// </summary>
    AssetPackage Offline()
    {
        ContentPacker.Build(Content, Path.Combine(_work, "tree"), new ContentPackerOptions { AppCopyFolder = Path.Combine(_work, "app"), SigningKeyPath = TestSigningKey.Path });
        Application.StreamingAssetsPath = Path.Combine(_work, "app", "StreamingAssets");
        Application.BuiltinResourcesPath = Path.Combine(_work, "app", "BuiltinResources");
        var package = AssetPackages.CreatePackage("Game");
        AssetPackages.SetDefaultPackage(package);
        var init = Run(package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new TestDecryption(), ContentPublicKey = TestSigningKey.PublicKey }));
        Assert.True(init.Succeeded, init.Error);
        return package;
    }

    [Fact]
    public void A_source_in_the_content_is_baked_by_the_packer_and_loads_by_its_location_as_navigation_data()
    {
        WriteContent();
        var package = Offline();
        // The source file itself is not addressable; only the asset baked from it has a location.
        Assert.False(package.CheckLocationValid("Assets/Res/Map/1/NavMesh.navsource.json"));
        var typed = Run(package.LoadAssetAsync<NavigationData>("Assets/Res/Map/1/NavMesh.asset"));
        Assert.True(typed.IsValid, typed.Error);
        var data = typed.GetAssetObject<NavigationData>()!;
        Assert.Equal("NavMesh", data.Name);
        // Byte equality with a direct bake shows that packing and loading change nothing in the
        // data.
        Assert.Equal(NavigationBaker.BakeBytes(File.ReadAllBytes(Path.Combine(Content, "Res", "Map", "1", "NavMesh.navsource.json"))), data.ToBytes());
        // Asking for the base type while the first handle is still held must give the same
        // instance, not a second copy.
        Assert.Same(data, Run(package.LoadAssetAsync("Assets/Res/Map/1/NavMesh.asset", typeof(EngineObject))).AssetObject);

        NavigationWorld.AddData(data);
        var path = new NavigationPath();
        Assert.True(NavigationWorld.CalculatePath(new Vector3(1, 0, 1.5f), new Vector3(5, 0, 1.5f), NavigationWorld.AllAreas, path));
        // Start, two corners of the block and end make four; the start and goal lie level with the
        // block's middle, so either way round gives the same count.
        Assert.Equal(4, path.CornerCount);
    }

    [Fact]
    public void Damaged_navigation_data_fails_its_load_with_the_reason()
    {
        WriteContent();
        var package = Offline();
        var handle = Run(package.LoadAssetAsync<NavigationData>("Assets/Res/Map/2/NavMesh.asset"));
        Assert.False(handle.IsValid);
        // The error joins the location, the requested type and the reader's own reason, so it can
        // be traced to one asset.
        Assert.Contains("Assets/Res/Map/2/NavMesh.asset could not be read as NavigationData: Navigation data NavMesh is damaged: it is cut short", handle.Error);
    }

    [Fact]
    public void The_packer_refuses_a_source_that_cannot_be_baked_and_a_source_beside_the_asset_it_would_make()
    {
        WriteContent();
        var source = Path.Combine(Content, "Res", "Map", "1", "NavMesh.navsource.json");
        var tree = Path.Combine(_work, "tree");
        var options = new ContentPackerOptions { SigningKeyPath = TestSigningKey.Path };
        File.WriteAllText(source, """{ "grid": { "cellSize": 1, "rows": [".x"] } }""");
        var bad = Assert.Throws<PackerException>(() => ContentPacker.Build(Content, tree, options));
        Assert.Contains("The navigation source Res/Map/1/NavMesh.navsource.json cannot be baked: \"grid\".\"rows\"[0] has \"x\"", bad.Message);

        // The source is made valid again, so the only fault left is the clash of the baked asset
        // with the file of the same name.
        File.WriteAllText(source, GridSource(".."));
        File.WriteAllBytes(Path.Combine(Content, "Res", "Map", "1", "NavMesh.asset"), Grid("..").ToBytes());
        var twice = Assert.Throws<PackerException>(() => ContentPacker.Build(Content, tree, options));
        Assert.Contains("would both be the asset Assets/Res/Map/1/NavMesh.asset", twice.Message);
        // This test does not call Offline, so the folder could only come from one of the two
        // refused builds.
        Assert.False(Directory.Exists(tree));
    }

    public override void Dispose()
    {
        // The folder is deleted last, after the base class has cleaned up. A folder that cannot be
        // removed is left behind rather than failing the test.
        _paths.Dispose();
        base.Dispose();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
