/*
 * Packs the sample content into a temporary folder, points the application's paths at it and
 * checks how assets load, stay alive and unload. OfflinePackage does this setup and takes changes
 * to the content as a delegate, which runs before packing. An object lives as long as a handle, a
 * template or a copy refers to it, so the tests release, call UnloadUnusedAssets, let a Frame pass
 * and only then look at IsAlive. A few tests need no shipped content or use host mode with a
 * server, to see how shipped files and downloads share the work.
 */
using Engine;
using Assets;
using Tools;

namespace Game.Tests;

/// <summary>Loads from a package shipped inside the application (offline mode), which needs no server.</summary>
public sealed class LoadingTests : PackageTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    readonly string _work = Directory.CreateTempSubdirectory("loading-test-").FullName;
    /// <summary>
    /// Created with the instance, and so before a test changes the static paths of Application.
    /// </summary>
    readonly SavedApplicationPaths _paths = new();

    /// <summary>
    /// The fields have the names of the JSON keys, which is how the decoder fills them.
    /// </summary>
    public sealed class HeroList : DataAsset
    {
        public List<Hero> heroes = new();
    }

    /// <summary>
    /// One link of the ring test: "next" holds a "$asset" reference in the JSON and receives the
    /// loaded object of that location.
    /// </summary>
    public sealed class Chain : DataAsset
    {
        public string name = "";
        public Chain? next;
    }

    /// <summary>
    /// An element inside a HeroList and not an asset itself, so it needs no base class and has no
    /// location.
    /// </summary>
    public sealed class Hero
    {
        public int id;
        public string name = "";
    }

    /// <summary>
    /// Packs, signs and opens the content in one go. Offline mode has no server to fetch from, so a
    /// bundle that a test wants to load must be named in builtin; null ships all three bundles of
    /// the sample.
    /// </summary>
    AssetPackage OfflinePackage(IEnumerable<string>? builtin = null, Action<string>? editContent = null, IDecryptionServices? decryption = null)
    {
        var content = Path.Combine(_work, "content");
        ServedPackage.CopyFolder(RepoPaths.SampleContent, content);
        // Turns the empty list into, for example, "builtin": ["scripts","images","prefabs"].
        // Replace changes nothing when the text is not found, so the pattern has to match the
        // sample's spacing.
        var settings = File.ReadAllText(Path.Combine(content, "build.json"))
            .Replace("\"builtin\": []", $"\"builtin\": [{string.Join(",", (builtin ?? ["scripts", "images", "prefabs"]).Select(b => $"\"{b}\""))}]");
        File.WriteAllText(Path.Combine(content, "build.json"), settings);
        // Runs after the builtin list is written and before the build, so a test edits the final
        // settings and its changes get packed.
        editContent?.Invoke(content);
        ContentPacker.Build(content, Path.Combine(_work, "tree"), new ContentPackerOptions { AppCopyFolder = Path.Combine(_work, "app"), SigningKeyPath = TestSigningKey.Path });
        // Both paths must be set before the package is initialised, as that is when the shipped
        // version and manifest are looked for.
        Application.StreamingAssetsPath = Path.Combine(_work, "app", "StreamingAssets");
        Application.BuiltinResourcesPath = Path.Combine(_work, "app", "BuiltinResources");
        var package = AssetPackages.CreatePackage("Game");
        AssetPackages.SetDefaultPackage(package);
        // The public key belongs to the private key used for the build above; with another pair
        // the shipped content would be refused.
        var init = Run(package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = decryption ?? new TestDecryption(), ContentPublicKey = TestSigningKey.PublicKey }));
        Assert.True(init.Succeeded, init.Error);
        return package;
    }

    [Fact]
    public void Loading_a_location_twice_gives_two_handles_of_one_object_and_it_unloads_only_when_both_are_released()
    {
        var package = OfflinePackage();
        var first = Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Config/heroes.json"));
        var second = Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Config/heroes.json"));
        // Two handles, so that each caller releases its own without ending the other's.
        Assert.NotSame(first, second);
        var asset = first.AssetObject!;
        Assert.Same(asset, second.AssetObject);

        first.Release();
        Assert.False(first.IsValid);
        Assert.Null(first.AssetObject);
        // The result is the number of objects unloaded: 0 here, because the second handle still
        // holds the asset, and 1 after that one is released.
        Assert.Equal(0, package.UnloadUnusedAssets());
        Assert.True(asset.IsAlive);

        second.Release();
        Assert.Equal(1, package.UnloadUnusedAssets());
        Frame();
        Assert.False(asset.IsAlive);
        // With its only loaded asset gone, the bundle is closed as well.
        Assert.DoesNotContain("prefabs", package.GetLoadedBundleNames());
    }

    /// <summary>
    /// The chain of holds is handle, template, image, and beside it copy, image. The test cuts it
    /// link by link and reads the result of UnloadUnusedAssets after each cut.
    /// </summary>
    [Fact]
    public void A_template_loads_the_bundle_it_depends_on_and_its_image_stays_while_the_template_or_a_copy_of_it_lives()
    {
        var package = OfflinePackage();
        var handle = Run(package.LoadAssetAsync<ObjectTemplate>("Assets/Res/Prefabs/Banner.prefab"));
        Assert.Equal(["images", "prefabs"], package.GetLoadedBundleNames());
        var template = handle.GetAssetObject<ObjectTemplate>()!;
        var copy = template.Instantiate();
        var other = template.Instantiate();
        var texture = copy.GetComponent<ScreenImage>()!.Texture!;
        Assert.Equal("banner", texture.Name);
        // Nothing can go yet: the handle holds the template, and the template and both copies hold
        // the image.
        Assert.Equal(0, package.UnloadUnusedAssets());

        // The template goes; the copies still draw its image.
        handle.Release();
        // The 1 is the template alone; the image is still held by two copies.
        Assert.Equal(1, package.UnloadUnusedAssets());
        Frame();
        Assert.False(template.IsAlive);
        Assert.True(texture.IsAlive);
        // The prefabs bundle closes with its template, while the images bundle stays open for the
        // living texture.
        Assert.Equal(["images"], package.GetLoadedBundleNames());

        EngineObject.Destroy(copy);
        Frame();
        // One copy is destroyed but the other still shows the image, so the count is 0. Only when
        // that copy is gone too does the texture make it 1.
        Assert.Equal(0, package.UnloadUnusedAssets());
        EngineObject.Destroy(other);
        Frame();
        Assert.Equal(1, package.UnloadUnusedAssets());
        Frame();
        Assert.False(texture.IsAlive);
        Assert.Empty(package.GetLoadedBundleNames());
    }

    /// <summary>
    /// The reference is a text asset in a component's field, so this shows that copies hold more
    /// than textures, and that building one takes objects already in memory.
    /// </summary>
    [Fact]
    public void A_copy_keeps_what_it_refers_to_by_its_fields_type_and_building_it_reads_nothing()
    {
        var decryption = new GatedDecryption();
        // Opened at once: this test uses the gate only for its counter of calls.
        decryption.Open();
        var package = OfflinePackage(["scripts", "images", "prefabs", "config"], decryption: decryption, editContent: content =>
        {
            // The text the template refers to lives in a bundle of its own, read through the decryption services.
            var settings = Path.Combine(content, "build.json");
            // Moves the Config folder out of the prefabs bundle into a new bundle named "config".
            // Its stream form goes through LoadFromStream, where each opening is counted.
            File.WriteAllText(settings, File.ReadAllText(settings)
                .Replace("\"Res/Prefabs/**\", \"Res/Config/**\"", "\"Res/Prefabs/**\"")
                .Replace("\"bundles\": [", "\"bundles\": [ { \"name\": \"config\", \"files\": [\"Res/Config/**\"], \"loadMethod\": \"stream\" },"));
            // The component is named by its full type name, and the key "Heroes" must be the name
            // of the field in HeroNotes.
            File.WriteAllText(Path.Combine(content, "Res", "Prefabs", "Notes.prefab"),
                $$"""{ "name": "Notes", "components": [ { "type": "{{typeof(HeroNotes).FullName}}", "fields": { "Heroes": { "$asset": "Assets/Res/Config/heroes.json" } } } ] }""");
        });
        var handle = Run(package.LoadAssetAsync<ObjectTemplate>("Assets/Res/Prefabs/Notes.prefab"));
        Assert.True(handle.IsValid, handle.Error);
        package.UnloadUnusedAssets();
        // The bundle has to be closed at this point. Otherwise the copy could read from the open
        // bundle without the counter noticing.
        Assert.DoesNotContain("config", package.GetLoadedBundleNames());
        // Forgets the openings made by the load, so that the 0 checked below covers only
        // Instantiate.
        decryption.Calls = 0;
        var copy = handle.GetAssetObject<ObjectTemplate>()!.Instantiate();
        var heroes = copy.GetComponent<HeroNotes>()!.Heroes!;
        Assert.Contains("warrior", heroes.Text);
        Assert.Equal(0, decryption.Calls);

        handle.Release();
        package.UnloadUnusedAssets();
        Frame();
        // Template and handle are gone, so only the field of the copy still holds the text.
        // Destroying the copy frees it, which is the 1 counted below.
        Assert.True(heroes.IsAlive);
        EngineObject.Destroy(copy);
        Frame();
        Assert.Equal(1, package.UnloadUnusedAssets());
        Frame();
        Assert.False(heroes.IsAlive);
    }

    /// <summary>
    /// Loading a needs b, and b needs a again. A loader that waited for each reference to be
    /// finished would never end here.
    /// </summary>
    [Fact]
    public void Data_objects_that_refer_to_each_other_load_as_a_ring()
    {
        var package = OfflinePackage(editContent: content =>
        {
            File.WriteAllText(Path.Combine(content, "Res", "Config", "a.json"), """{ "name": "a", "next": { "$asset": "Assets/Res/Config/b.json" } }""");
            File.WriteAllText(Path.Combine(content, "Res", "Config", "b.json"), """{ "name": "b", "next": { "$asset": "Assets/Res/Config/a.json" } }""");
        });
        var handle = Run(package.LoadAssetAsync<Chain>("Assets/Res/Config/a.json"));
        Assert.True(handle.IsValid, handle.Error);
        var a = handle.GetAssetObject<Chain>()!;
        Assert.Equal("b", a.next!.name);
        // The second step leads back to the very same object, so a was loaded once and not a
        // second time for b.
        Assert.Same(a, a.next.next);
    }

    /// <summary>
    /// The load is started but not waited for. Frames run until the image bundle is being opened,
    /// and only then does the test open the gate, which it can do only if its own thread is free.
    /// </summary>
    [Fact]
    public void A_templates_references_are_read_in_the_background_while_the_frames_go_on()
    {
        // Without the declared dependency the image's bundle is first opened for the reference.
        var decryption = new GatedDecryption();
        // Takes the dependency out of the settings, so the images bundle is not opened ahead
        // together with the prefabs bundle.
        var package = OfflinePackage(decryption: decryption, editContent: content =>
            File.WriteAllText(Path.Combine(content, "build.json"), File.ReadAllText(Path.Combine(content, "build.json")).Replace(", \"dependencies\": [\"images\"]", "")));
        var handle = package.LoadAssetAsync<ObjectTemplate>("Assets/Res/Prefabs/Banner.prefab");
        FramesUntil(() => decryption.Calls > 0, 5, "the image bundle to be opened");
        decryption.Open();
        Run(handle);
        // Had the main thread been stuck in the opening, it could not have reached Open within the
        // second the gate waits, and the flag would be set.
        Assert.False(decryption.KeptWaiting, "a frame waited for the image bundle to open");
        Assert.True(handle.IsValid, handle.Error);
        Assert.Equal("banner", handle.GetAssetObject<ObjectTemplate>()!.Instantiate().GetComponent<ScreenImage>()!.Texture!.Name);
    }

    /// <summary>Opens offset-form bundles only once the test lets it; a wait that runs out means the test's thread (the main thread) was stuck meanwhile.</summary>
    sealed class GatedDecryption : IDecryptionServices
    {
        readonly ManualResetEventSlim _open = new();
        /// <summary>
        /// Volatile because the loading thread counts while the test's thread reads the value in
        /// its frames.
        /// </summary>
        volatile int _calls;

        /// <summary>
        /// Can be set, so that a test can start counting again from 0.
        /// </summary>
        public int Calls { get => _calls; set => _calls = value; }

        public bool KeptWaiting { get; private set; }

        public void Open() => _open.Set();

        public ulong LoadFromFileOffset(DecryptFileInfo fileInfo)
        {
            // Counted before the wait, so the test can see that an opening has begun while it is
            // still held back.
            _calls++;
            // Wait returns false when the second is over. The load then goes on all the same, so a
            // blocked main thread gives a failed check and not a test that hangs.
            if (!_open.Wait(TimeSpan.FromSeconds(1))) KeptWaiting = true;
            return PackageFormat.FileOffsetFillerBytes;
        }

        public byte[] LoadFromMemory(DecryptFileInfo fileInfo) => throw new NotImplementedException();

        /// <summary>
        /// Only counted, not held at the gate: the test that waits for the gate looks at the offset
        /// form.
        /// </summary>
        public Stream LoadFromStream(DecryptFileInfo fileInfo)
        {
            _calls++;
            return new TestDecryption().LoadFromStream(fileInfo);
        }

        public uint GetManagedReadBufferSize() => 1024;
    }

    /// <summary>
    /// The same JSON file becomes a HeroList or a TextAsset depending on the type asked for. When
    /// only the base type is given, the extension decides: .png gives a texture, .prefab a template
    /// and .json a text.
    /// </summary>
    [Fact]
    public void Typed_loads_pick_their_decoder_and_a_load_of_any_object_goes_by_the_extension()
    {
        var package = OfflinePackage();
        var data = Run(package.LoadAssetAsync<HeroList>("Assets/Res/Config/heroes.json"));
        Assert.True(data.IsValid, data.Error);
        Assert.Equal(["warrior", "mage", "archer"], data.GetAssetObject<HeroList>()!.heroes.Select(h => h.name));
        Assert.IsType<Texture2D>(Run(package.LoadAssetAsync("Assets/Res/ui/image/banner.png", typeof(EngineObject))).AssetObject);
        Assert.IsType<ObjectTemplate>(Run(package.LoadAssetAsync("Assets/Res/Prefabs/Banner.prefab", typeof(EngineObject))).AssetObject);
        Assert.IsType<TextAsset>(Run(package.LoadAssetAsync("Assets/Res/Config/heroes.json", typeof(EngineObject))).AssetObject);
    }

    /// <summary>
    /// A type the package has no decoder for until a test registers one. It keeps just the number
    /// of bytes it was decoded from.
    /// </summary>
    sealed class Sound : EngineObject
    {
        public Sound(int length) : base("sound") => Length = length;

        public int Length { get; }
    }

    [Fact]
    public void Later_layers_register_decoders_for_their_own_types()
    {
        var package = OfflinePackage();
        // Must come before the registration. It also shows that a failed load is not remembered,
        // because the same location loads with the same type right after.
        Assert.False(Run(package.LoadAssetAsync<Sound>("Assets/Res/Config/heroes.json")).IsValid);
        AssetDecoders.Register(typeof(Sound), (bytes, _, _) => new Sound(bytes.Length));
        var sound = Run(package.LoadAssetAsync<Sound>("Assets/Res/Config/heroes.json"));
        Assert.True(sound.IsValid, sound.Error);
        Assert.True(sound.GetAssetObject<Sound>()!.Length > 0);
    }

    /// <summary>
    /// An unknown and an empty location give different texts, but both come back as an invalid
    /// handle and not as an exception, so callers have a single way to check.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/missing.txt", "is not an asset of package Game")]
    [InlineData("", "No asset location")]
    public void A_load_of_a_location_the_package_lacks_fails_with_an_invalid_handle(string location, string expected)
    {
        var package = OfflinePackage();
        var handle = Run(package.LoadAssetAsync<TextAsset>(location));
        Assert.False(handle.IsValid);
        Assert.Null(handle.AssetObject);
        Assert.Contains(expected, handle.Error);
    }

    [Fact]
    public void Locations_by_tag_come_in_the_manifests_order()
    {
        var package = OfflinePackage();
        // The bundle tagged "prefab" holds the config, the maps, the templates and the sounds; the manifest lists them by location.
        var locations = package.GetAssetInfos("prefab").Select(a => a.Location).ToList();
        // Ordinal order goes by character codes and is the same under any culture: Config, Map,
        // Prefabs, Sound. The first and last locations below follow from it.
        Assert.Equal(locations.Order(StringComparer.Ordinal), locations);
        Assert.Equal("Assets/Res/Config/heroes.json", locations[0]);
        Assert.Equal("Assets/Res/Sound/title.ogg", locations[^1]);
        Assert.Contains("Assets/Res/Prefabs/Banner.prefab", locations);
        Assert.Contains("Assets/Res/Map/1001/NavMesh.asset", locations);
        // An unknown tag gives an empty list and not an error.
        Assert.Empty(package.GetAssetInfos("nothing"));
    }

    /// <summary>
    /// The content is packed twice, once by the server and once as the application's own copy. The
    /// two must agree on the file name of the images bundle for the shipped file to stand in for
    /// the download.
    /// </summary>
    [Fact]
    public void Host_mode_uses_files_shipped_inside_the_application_and_downloads_only_the_rest()
    {
        using var served = ServedPackage.Start();
        var content = Path.Combine(_work, "content");
        ServedPackage.CopyFolder(served.ContentFolder, content);
        // Only images is shipped; scripts and prefabs are left for the downloader.
        File.WriteAllText(Path.Combine(content, "build.json"), File.ReadAllText(Path.Combine(content, "build.json")).Replace("\"builtin\": []", "\"builtin\": [\"images\"]"));
        ContentPacker.Build(content, Path.Combine(_work, "tree"), new ContentPackerOptions { Platforms = ["win"], AppCopyFolder = Path.Combine(_work, "app"), SigningKeyPath = TestSigningKey.Path });
        Application.StreamingAssetsPath = Path.Combine(_work, "app", "StreamingAssets");
        var shipped = File.ReadAllText(Path.Combine(_work, "app", "BuiltinResources", "BuildinFileManifest.asset"));
        var imagesFile = served.BundleFile("images");
        // Confirms that both builds gave the bundle the same hashed name. If they differed, the
        // checks below would not be about the shipped file.
        Assert.Contains(imagesFile, shipped);

        var package = AssetPackages.CreatePackage("Game");
        AssetPackages.SetDefaultPackage(package);
        Run(package.InitializeAsync(new HostPlayModeParameters
        {
            RemoteServices = new TestRemote(served.BaseUrl()),
            BuildinQueryServices = new NamedFiles(imagesFile),
            DecryptionServices = new TestDecryption(),
            ContentPublicKey = TestSigningKey.PublicKey,
        }));
        var version = Run(package.RequestPackageVersionAsync());
        Run(package.UpdatePackageManifestAsync(version.PackageVersion));
        var downloader = package.CreateResourceDownloader(10, 1, 2);
        Assert.DoesNotContain(imagesFile, downloader.Files.Select(f => f.FileName));
        downloader.BeginDownload();
        Assert.True(Run(downloader).Succeeded);
        // The images bundle was not on the download list, so the texture can only come from the
        // application's folder.
        Assert.True(Run(package.LoadAssetAsync<Texture2D>("Assets/Res/ui/image/banner.png")).IsValid);
    }

    /// <summary>
    /// Says yes only to the exact file names it was given, which is how the package learns what the
    /// application ships.
    /// </summary>
    sealed class NamedFiles(params string[] names) : IBuildinQueryServices
    {
        public bool QueryStreamingAssets(string fileName) => names.Contains(fileName);
    }

    /// <summary>Ships nothing, and notes whether each question came on the main thread.</summary>
    sealed class ThreadNotingQuery : IBuildinQueryServices
    {
        /// <summary>
        /// A concurrent queue, because a question from another thread is just what the test wants
        /// to catch and must be recorded properly.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<bool> OnMainThread { get; } = new();

        public bool QueryStreamingAssets(string fileName)
        {
            OnMainThread.Enqueue(MainThread.IsMainThread);
            return false;
        }
    }

    /// <summary>
    /// Both the creation of a downloader and a load ask about shipped files, and a load does part
    /// of its work in the background, so both are run before the answers are checked.
    /// </summary>
    [Fact]
    public void The_shipped_files_are_asked_about_on_the_main_thread_only()
    {
        using var served = ServedPackage.Start();
        var query = new ThreadNotingQuery();
        var package = AssetPackages.CreatePackage("Game");
        AssetPackages.SetDefaultPackage(package);
        Run(package.InitializeAsync(new HostPlayModeParameters
        {
            RemoteServices = new TestRemote(served.BaseUrl()),
            BuildinQueryServices = query,
            DecryptionServices = new TestDecryption(),
            ContentPublicKey = TestSigningKey.PublicKey,
        }));
        var version = Run(package.RequestPackageVersionAsync());
        Assert.True(Run(package.UpdatePackageManifestAsync(version.PackageVersion)).Succeeded);
        // The query denies each file and the cache is empty, so all three bundles are listed.
        Assert.Equal(3, package.CreateResourceDownloader(10, 1, 2).TotalDownloadCount);
        // Nothing was downloaded: the load looks in the cache, then among the shipped files.
        var load = Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Config/heroes.json"));
        Assert.False(load.IsValid);
        // Needed because Assert.All passes on an empty collection: without a single question the
        // next line would prove nothing.
        Assert.NotEmpty(query.OnMainThread);
        Assert.All(query.OnMainThread, Assert.True);
    }

    /// <summary>
    /// A failed initialisation leaves the package registered under its name. Creating it again
    /// therefore throws, and the way on is a second InitializeAsync on the same object.
    /// </summary>
    [Fact]
    public void Editor_simulation_is_refused_outside_an_editor_and_the_package_can_be_initialised_again()
    {
        var package = AssetPackages.CreatePackage("Game");
        var init = Run(package.InitializeAsync(new EditorSimulateModeParameters()));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("only inside an editor", init.Error);
        Assert.Same(package, AssetPackages.TryGetPackage("Game"));
        Assert.Throws<InvalidOperationException>(() => AssetPackages.CreatePackage("Game"));
        // This call fails too, but for a reason of host mode. The package really tried the new
        // parameters and did not refuse them as a second initialisation.
        var host = Run(package.InitializeAsync(new HostPlayModeParameters()));
        Assert.Contains("needs remote services", host.Error);
    }

    /// <summary>
    /// The folder goes last, when the paths no longer matter and the base class has finished its
    /// own clean-up.
    /// </summary>
    public override void Dispose()
    {
        _paths.Dispose();
        base.Dispose();
        // A file that is still in use makes Delete throw an IOException; a folder left among the
        // temporary files should not fail a test that passed.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }
}

/// <summary>A component that refers to a text asset, for templates whose reference is not of a default type.</summary>
public sealed class HeroNotes : Component
{
    /// <summary>
    /// Filled by name from the "Heroes" key of a template. The type of the field decides how the
    /// referenced JSON file is decoded, here as text.
    /// </summary>
    public TextAsset? Heroes;
}
