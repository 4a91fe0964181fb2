/*
 * Checks the Util helpers: colour and number conversion, random values, digests, paths, scene
 * object lookup and clean-up, input, network state, clipboard and preferences. Most tests call one
 * static helper and compare its result, using the EngineTest base for a data folder, engine state
 * and Frame. Destruction is deferred in the engine, so tests that destroy objects call Frame
 * before they look at the outcome, unless they use DestroyNow.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Game.Tests;

public sealed class UtilTests : EngineTest
{
    // --- colours ---------------------------------------------------------------------
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000FF")] // 127.5 rounds to even 128
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(0.503921568f, 1f, 1f, 0.5f, "80FFFF80")] // 128.5 rounds to even 128
    [InlineData(0.0627451f, 0.7529412f, 0.2509804f, 1f, "10C040FF")]
    public void ColorToHex_gives_eight_upper_case_digits_rounding_half_to_even(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, Util.ColorToHex(new Color(r, g, b, a)));

    /// <summary>
    /// The pair 80 is 128, so green must equal 128 / 255 exactly, not 0.5.
    /// </summary>
    [Theory]
    [InlineData("FF8000FF")]
    [InlineData("ff8000ff")]
    [InlineData("FF8000FF00")] // only the first eight characters count
    public void HexToColor_reads_four_hex_pairs_in_either_case(string hex) =>
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), new Util().HexToColor(hex));

    /// <summary>
    /// Length is checked before digits: "FF8000" has six characters and fails as an argument, while
    /// "#FF8000F" has eight, passes that check and fails as a number. Assert.IsType wants the exact
    /// type, so a derived exception would not pass.
    /// </summary>
    [Theory]
    [InlineData("FF8000", typeof(ArgumentException))]
    [InlineData("", typeof(ArgumentException))]
    [InlineData("#FF8000F", typeof(FormatException))]
    [InlineData("FF80G0FF", typeof(FormatException))]
    public void HexToColor_refuses_short_or_non_hex_text(string hex, Type error) =>
        Assert.IsType(error, Record.Exception(() => new Util().HexToColor(hex)));

    // --- numbers ---------------------------------------------------------------------
    public static TheoryData<object?, int> IntCases => new()
    {
        { null, 0 }, { 7, 7 }, { 7L, 7 }, { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { 2.6f, 3 },
        { "42", 42 }, { " 12 ", 12 }, { "1.5", 2 }, { true, 1 }, { false, 0 },
    };

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Text is read as a number
    /// first and then rounded the same way, which is why "1.5" gives 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntCases))]
    public void Int_converts_numbers_strings_and_booleans_rounding_half_to_even(object? value, int expected) =>
        Assert.Equal(expected, Util.Int(value));

    [Fact]
    public void Long_keeps_64_bit_values_and_Int_refuses_them()
    {
        Assert.Equal(5_000_000_000L, Util.Long("5000000000"));
        // The fraction .4 is rounded away, leaving 5,000,000,000. That is above the int limit of
        // 2,147,483,647, so Int must throw rather than wrap.
        Assert.Equal(5_000_000_000L, Util.Long(5_000_000_000.4));
        Assert.Throws<OverflowException>(() => Util.Int(5_000_000_000L));
    }

    /// <summary>
    /// Empty text is an error, unlike null, which Int and Float turn into 0.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    public void Int_Long_and_Float_refuse_text_that_is_not_a_number(string text)
    {
        Assert.Throws<FormatException>(() => Util.Int(text));
        Assert.Throws<FormatException>(() => Util.Long(text));
        Assert.Throws<FormatException>(() => Util.Float(text));
    }

    [Fact]
    public void Int_refuses_a_value_that_is_no_number_at_all() =>
        Assert.Throws<InvalidCastException>(() => Util.Int(new SceneObject("x")));

    public static TheoryData<object?, float> FloatCases => new()
    {
        { "1.005", 1.0f }, // the float lies just below the midpoint
        { 1.125, 1.12f }, // exact midpoint, half to even
        { 2.675f, 2.67f },
        { "3", 3f }, { null, 0f }, { true, 1f }, { -0.555, -0.56f },
    };

    /// <summary>
    /// The value becomes a float before it is rounded, and that can shift a midpoint: 2.675f is
    /// stored as about 2.67499995 and gives 2.67, where an exact 2.675 would go to the even 2.68.
    /// </summary>
    [Theory]
    [MemberData(nameof(FloatCases))]
    public void Float_rounds_the_single_precision_value_to_two_decimals(object? value, float expected) =>
        Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void Random_integers_exclude_max_and_floats_stay_within_both_ends()
    {
        for (int i = 0; i < 200; i++)
        {
            // The integer form leaves out its upper end, so the range 3 to 4 can only give 3.
            Assert.Equal(3, Util.Random(3, 4));
            Assert.InRange(Util.Random(0, 10), 0, 9);
            Assert.InRange(Util.Random(1.5f, 2f), 1.5f, 2f);
        }
        // Equal ends leave an empty integer range, yet the call returns the lower end instead of
        // throwing.
        Assert.Equal(3, Util.Random(3, 3));
        Assert.Equal(2f, Util.Random(2f, 2f));
    }

    // --- text, time, digests ---------------------------------------------------------
    [Theory]
    [InlineData("12_345_678", "678")]
    [InlineData("abc", "abc")]
    [InlineData("a_", "")]
    [InlineData("_x", "x")]
    public void Uid_keeps_what_follows_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void GetTotalSeconds_counts_whole_seconds_since_1970()
    {
        // Read before the helper reads the clock, so one second of slack covers a tick between the
        // two readings.
        var expected = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(Util.GetTotalSeconds(), expected - 1, expected + 1);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_of_text_and_of_the_same_file_bytes_agree(string text, string digest)
    {
        Assert.Equal(digest, Util.Md5(text));
        var file = Path.Combine(DataFolder, "digest.txt");
        // Writes the UTF-8 bytes without a byte order mark; three more bytes in the file would
        // change its digest.
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text));
        Assert.Equal(digest, Util.Md5file(file));
    }

    [Fact]
    public void Md5file_of_a_missing_file_raises_its_own_error_with_the_cause()
    {
        // ThrowsAny accepts any exception type; what is pinned is the message, a fixed prefix
        // followed by the text of the underlying file error.
        var e = Assert.ThrowsAny<Exception>(() => Util.Md5file(Path.Combine(DataFolder, "missing.bin")));
        Assert.StartsWith("md5file() fail, error:Could not find file", e.Message);
    }

    [Fact]
    public void GetFileText_honours_a_byte_order_mark_and_raises_for_a_missing_file()
    {
        var file = Path.Combine(DataFolder, "bom.txt");
        // The mark is put in front of the text on purpose. If it were not consumed, the result
        // would start with an extra U+FEFF and differ from the expected string.
        File.WriteAllBytes(file, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("配置")]);
        Assert.Equal("配置", Util.GetFileText(file));
        Assert.Throws<FileNotFoundException>(() => Util.GetFileText(Path.Combine(DataFolder, "none.txt")));
    }

    /// <summary>
    /// Backslashes become forward slashes, empty parts are skipped and an existing trailing slash
    /// is not doubled. A part that starts with a slash discards what came before it, so "a",
    /// "/root", "b" gives "/root/b".
    /// </summary>
    public static TheoryData<string[], string> PathCases => new()
    {
        { ["a", "b\\c", "d"], "a/b/c/d" },
        { ["a/", "b"], "a/b" },
        { ["a", "", "b"], "a/b" },
        { ["a", "/root", "b"], "/root/b" },
        { ["", "b"], "b" },
        { ["/streaming", "data"], "/streaming/data" },
        { ["only"], "only" },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void PathCombine_joins_with_forward_slashes(string[] parts, string expected) => Assert.Equal(expected, Util.PathCombine(parts));

    [Fact]
    public void PathCombine_of_no_parts_is_an_error() => Assert.Throws<ArgumentException>(() => Util.PathCombine());

    // --- scene objects ---------------------------------------------------------------
    [Fact]
    public void MainCamera_finds_the_object_by_name_caches_it_and_looks_again_once_it_is_destroyed()
    {
        // No camera object exists yet, and the property throws instead of returning null.
        Assert.Throws<InvalidOperationException>(() => Util.MainCamera);
        var first = new SceneObject("Main Camera").AddComponent<Camera>();
        Assert.Same(first, Util.MainCamera);
        // After the rename a search by name would fail, so getting the same camera again proves
        // that it came from the cache.
        first.SceneObject.Name = "Renamed";
        Assert.Same(first, Util.MainCamera);
        // DestroyNow acts at once, so no Frame is needed before the cached camera counts as gone
        // and the name is searched again.
        EngineObject.DestroyNow(first.SceneObject);
        var second = new SceneObject("Main Camera").AddComponent<Camera>();
        Assert.Same(second, Util.MainCamera);
    }

    static int[] Layers(params SceneObject[] objects) => objects.Select(o => o.Layer).ToArray();

    [Fact]
    public void ChgAllLayer_moves_the_hierarchy_but_skips_subtrees_already_in_the_layer()
    {
        var root = new SceneObject("root") { Layer = 1 };
        var a = new SceneObject("a", root.Transform);
        var a1 = new SceneObject("a1", a.Transform) { Layer = 3 };
        var b = new SceneObject("b", root.Transform) { Layer = 5 };
        var b1 = new SceneObject("b1", b.Transform) { Layer = 2 };

        // The root keeps 1 because it is excluded, and a and a1 move to 5. b is already in 5, so
        // its subtree is skipped and b1 stays in 2.
        Util.ChgAllLayer(root, 5, includeself: false);
        Assert.Equal([1, 5, 5, 5, 2], Layers(root, a, a1, b, b1));

        // No object is in layer 7 yet, so nothing is skipped and b1 moves this time.
        Util.ChgAllLayer(root, 7, includeself: true);
        Assert.Equal([7, 7, 7, 7, 7], Layers(root, a, a1, b, b1));
    }

    /// <summary>
    /// Writes down the name of its object when destroyed, which makes the order of destruction
    /// visible to the test.
    /// </summary>
    sealed class DestroyRecorder : Component
    {
        public static readonly List<string> Order = new();
        protected internal override void OnDestroy() => Order.Add(SceneObject.Name);
    }

    [Fact]
    public void ClearChild_destroys_the_last_child_first_and_ignores_null()
    {
        // The list is static and outlives a test, so it is emptied before use.
        DestroyRecorder.Order.Clear();
        var parent = new SceneObject("parent");
        foreach (var name in new[] { "first", "second", "third" })
            new SceneObject(name, parent.Transform).AddComponent<DestroyRecorder>();
        Util.ClearChild(parent.Transform);
        // Lets pending destruction run; OnDestroy has to have been called before the order is
        // compared.
        Frame();
        Assert.Equal(["third", "second", "first"], DestroyRecorder.Order);
        Assert.Equal(0, parent.Transform.ChildCount);
        Util.ClearChild(null);
    }

    [Fact]
    public void Child_Peer_and_Get_follow_paths_of_names()
    {
        var root = new SceneObject("root");
        var panel = new SceneObject("panel", root.Transform);
        var ok = new SceneObject("btn_ok", panel.Transform);
        var camera = ok.AddComponent<Camera>();

        Assert.Same(ok, Util.Child(root, "panel/btn_ok"));
        Assert.Same(ok, Util.Child(root.Transform, "panel/btn_ok"));
        // Paths start at the direct children and are not searched in depth, so "btn_ok" alone is
        // not found from the root.
        Assert.Null(Util.Child(root, "btn_ok"));
        // Peer resolves the path from the parent of the given object: for panel that is root, so
        // the path names panel again. The root has no parent, which is an error.
        Assert.Same(ok, Util.Peer(panel, "panel/btn_ok"));
        Assert.Throws<InvalidOperationException>(() => Util.Peer(root, "panel"));

        Assert.Same(camera, Util.Get<Camera>(root, "panel/btn_ok"));
        // The casts pick the overload, and the overloads differ on failure. A null SceneObject or
        // a path not found from a Transform gives null, while the Component form throws for a
        // missing path and for null.
        Assert.Null(Util.Get<Camera>((SceneObject?)null, "panel"));
        Assert.Null(Util.Get<Camera>(root.Transform, "nothing"));
        Assert.Same(camera, Util.Get<Camera>(panel.Transform, "btn_ok"));
        Assert.Throws<InvalidOperationException>(() => Util.Get<Camera>(camera, "nothing"));
        Assert.Throws<ArgumentNullException>(() => Util.Get<Camera>((Component)null!, "panel"));
    }

    [Fact]
    public void Add_replaces_every_component_of_the_type_with_a_fresh_one()
    {
        var o = new SceneObject("o");
        var old1 = o.AddComponent<Camera>();
        var old2 = o.AddComponent<Camera>();
        var fresh = Util.Add<Camera>(o)!;
        // The old cameras are checked only after a frame, since destruction may wait until then.
        Frame();
        Assert.True(old1.IsNull());
        Assert.True(old2.IsNull());
        Assert.Equal([fresh], o.GetComponents<Camera>());
        // A null SceneObject gives null back, whereas a null Transform throws; the casts choose
        // between the two.
        Assert.Null(Util.Add<Camera>((SceneObject?)null));
        Assert.Throws<ArgumentNullException>(() => Util.Add<Camera>((Transform)null!));
    }

    [Fact]
    public void IsNull_is_true_for_null_and_destroyed_objects()
    {
        var o = new SceneObject("o");
        Assert.False(o.IsNull());
        EngineObject.Destroy(o);
        Assert.False(o.IsNull()); // marked only: it still exists this frame
        Frame();
        Assert.True(o.IsNull());
        Assert.True(((EngineObject?)null).IsNull());
    }

    // --- input and platform ----------------------------------------------------------
    [Fact]
    public void GetLastTouchPos_prefers_touch_0_and_falls_back_to_the_mouse()
    {
        // With no touches set, the mouse position is used, with z as 0.
        Input.SetMouse(new Vector2(10, 20), Vector2.Zero);
        Assert.Equal(new Vector3(10, 20, 0), Util.GetLastTouchPos());
        // The mouse position is still set at this point, so the second result shows that touch 0
        // wins over it and over touch 1.
        Input.SetTouches([new Touch(0, new Vector2(5, 6), Vector2.Zero, TouchPhase.Began), new Touch(1, new Vector2(7, 8), Vector2.Zero, TouchPhase.Began)]);
        Assert.Equal(new Vector3(5, 6, 0), Util.GetLastTouchPos());
    }

    [Theory]
    [InlineData(Reachability.NotReachable, false, false)]
    [InlineData(Reachability.ViaCarrierDataNetwork, true, false)]
    [InlineData(Reachability.ViaLocalAreaNetwork, true, true)]
    public void NetAvailable_and_IsWifi_follow_the_reachability(Reachability reach, bool available, bool wifi)
    {
        // Replaces the probe that both properties ask. A carrier network counts as available but
        // not as wifi.
        Network.Probe = () => reach;
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }

    [Fact]
    public void Fixed_answers_of_this_build()
    {
        Assert.Equal("android", Util.PlatformName);
        Assert.False(Util.IsWechat);
        Assert.Equal(0, Util.CheckRuntimeFile());
        Assert.Null(Util.CallMethod("m", "f", 1, 2));
    }

    [Fact]
    public void CopyToShear_puts_the_text_on_the_clipboard()
    {
        Util.CopyToShear("邀请码 ABC123");
        Assert.Equal("邀请码 ABC123", Clipboard.Text);
    }

    [Fact]
    public void Prefs_store_and_default()
    {
        Assert.Equal("dflt", Util.GetPrefsString("k", "dflt"));
        Util.SetPrefsString("k", "v");
        // The file is read directly below, so the value has to be saved first; the expected text
        // also fixes the space after the colon.
        Util.SavePrefsData();
        Assert.Equal("v", Util.GetPrefsString("k", "dflt"));
        Assert.Contains("\"k\": \"v\"", File.ReadAllText(Preferences.FilePath));
    }

    [Fact]
    public void ClearMemory_unloads_engine_resources_and_works_before_the_package_exists()
    {
        var order = new List<string>();
        // Held in a variable so that the same delegate goes to Register and Unregister.
        Action engine = () => order.Add("engine");
        UnusedResources.Register(engine);
        try
        {
            Util.ClearMemory();
            Assert.Equal(["engine"], order);
        }
        finally
        {
            // The registration is static, so it is removed even when an assertion fails; otherwise
            // later tests would still call this action.
            UnusedResources.Unregister(engine);
        }
    }
}
