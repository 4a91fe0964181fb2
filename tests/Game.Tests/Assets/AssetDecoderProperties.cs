/*
 * Runs the image codec, the template parser and the JSON data asset decoder over inputs that
 * Damage derives from a valid one. Damage.ReturnsOrThrows hands back the error when a decode ends
 * in one of the listed exception types and null when it returns, so a sample either checks the
 * result or checks what the failure left behind. The image and data asset tests first decode the
 * intact input, which keeps a decoder that refuses everything from passing. Samples run with
 * threads: 1 because the engine has one main thread, and each sample destroys the engine objects
 * it made before the next begins.
 */
using System.Numerics;
using System.Text.Json;
using CsCheck;
using Engine;
using Assets;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>
/// The decoders that turn a bundle entry into an asset, over damaged copies of real entries and
/// random bytes. Each gives a whole asset or fails with its own error, which the load's handle
/// reports as "{location} could not be read as {type}: {message}".
/// </summary>
public sealed class AssetDecoderProperties : EngineTest
{
    // 6x4 pictures made by a stock JPEG encoder, baseline and progressive.
    const string BaselineJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAYEBQYFBAYGBQYHBwYIChAKCgkJChQODwwQFxQYGBcUFhYaHSUfGhsjHBYWICwgIyYnKSopGR8tMC0oMCUoKSj/2wBDAQcHBwoIChMKChMoGhYaKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCj/wAARCAAEAAYDASIAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAP/xAAbEAACAQUAAAAAAAAAAAAAAAAABgUUNEFh0f/EABUBAQEAAAAAAAAAAAAAAAAAAAQF/8QAHhEAAQMEAwAAAAAAAAAAAAAAAQADBAUTFCIxUZH/2gAMAwEAAhEDEQA/AKKiZC01tjXAAGkyHbp2PpVCiSn8Fvc8dlf/2Q==";
    const string ProgressiveJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAYEBQYFBAYGBQYHBwYIChAKCgkJChQODwwQFxQYGBcUFhYaHSUfGhsjHBYWICwgIyYnKSopGR8tMC0oMCUoKSj/2wBDAQcHBwoIChMKChMoGhYaKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCj/wgARCAAEAAYDASIAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAL/xAAVAQEBAAAAAAAAAAAAAAAAAAADBP/aAAwDAQACEAMQAAABoFR//8QAFhABAQEAAAAAAAAAAAAAAAAABAMS/9oACAEBAAEFAijjn//EABkRAAEFAAAAAAAAAAAAAAAAAAIAAwQTIf/aAAgBAwEBPwGE6dA6v//EABgRAAIDAAAAAAAAAAAAAAAAAAADAhIx/9oACAECAQE/AWMlbT//xAAVEAEBAAAAAAAAAAAAAAAAAAAAMv/aAAgBAQAGPwKX/8QAFBABAAAAAAAAAAAAAAAAAAAAAP/aAAgBAQABPyFz/9oADAMBAAIAAwAAABAL/8QAFxEAAwEAAAAAAAAAAAAAAAAAAAExUf/aAAgBAwEBPxC0zWf/xAAYEQACAwAAAAAAAAAAAAAAAAAAAREhkf/aAAgBAgEBPxCbtrP/xAAXEAADAQAAAAAAAAAAAAAAAAAAYYHR/9oACAEBAAE/EJtYf//Z";

    static string SampleFile(string relative) => Path.Combine(RepoPaths.SampleContent, relative);

    /// <summary>
    /// The last name is matched by the default arm of the switch in the test, so a kind added here
    /// needs an arm of its own or it would decode the progressive picture again.
    /// </summary>
    public static TheoryData<string> Images => new() { "png", "jpeg", "progressive jpeg" };

    [Theory]
    [MemberData(nameof(Images))]
    public void An_image_decodes_to_whole_rgba_rows_or_fails_as_damaged(string kind)
    {
        var valid = kind switch
        {
            "png" => File.ReadAllBytes(SampleFile("Res/ui/image/banner.png")),
            "jpeg" => Convert.FromBase64String(BaselineJpeg),
            _ => Convert.FromBase64String(ProgressiveJpeg),
        };
        var codec = RaylibImageCodec.Instance;
        Assert.True(codec.Decode(valid).Width > 0);
        Damage.OfOrRandom(valid).Sample(bytes =>
        {
            (int Width, int Height, byte[] Rgba) image = default;
            if (Damage.ReturnsOrThrows(() => image = codec.Decode(bytes), typeof(InvalidDataException)) is not null) return;
            Assert.True(image.Width > 0 && image.Height > 0);
            // Four bytes a pixel with no row padding: the 6x4 pictures must give 96 bytes. The
            // product is taken as long because a damaged header can claim sizes such as
            // 65535x65535, whose byte count wraps in an int.
            Assert.Equal((long)image.Width * image.Height * 4, image.Rgba!.LongLength);
        }, iter: Damage.Cases(300), threads: 1);
    }

    [Fact]
    public void A_template_parses_and_instantiates_or_fails_with_a_format_error_and_leaves_no_half_built_copy()
    {
        var valid = File.ReadAllBytes(SampleFile("Res/Prefabs/Banner.prefab"));
        var scene = SceneManager.ActiveScene;
        Damage.OfJsonFile(valid).Sample(bytes =>
        {
            int roots = scene.RootObjects.Count;
            // Both are declared outside the lambda so that a template that parsed is still
            // reachable, and destroyed below, when Instantiate is the step that throws.
            ObjectTemplate? template = null;
            SceneObject? copy = null;
            var error = Damage.ReturnsOrThrows(() =>
            {
                template = ObjectTemplate.Parse(bytes, "Banner");
                copy = template.Instantiate();
            }, typeof(FormatException));
            if (error is not null) Assert.Contains("Template Banner", error.Message);
            // With 2 roots before the sample, a success must leave 3 and a failure in either step
            // must leave 2. Parsing alone may therefore add no root, and a failed Instantiate must
            // take back what it had built.
            Assert.Equal(roots + (copy is null ? 0 : 1), scene.RootObjects.Count);
            if (copy is not null) EngineObject.DestroyNow(copy);
            if (template is not null) EngineObject.DestroyNow(template);
        }, iter: Damage.Cases(400), threads: 1);
    }

    public enum Rank { Low, High }

    /// <summary>A data object with a field of each kind that a JSON asset can fill.</summary>
    public sealed class Everything : DataAsset
    {
        public int count;
        /// <summary>
        /// The JSON gives 12345678901, which is beyond the int maximum of 2147483647, so this
        /// member only fits if it is read as a 64-bit number.
        /// </summary>
        public long big;
        public float ratio;
        public double precise;
        public byte small;
        public bool flag;
        public string text = "";
        public Rank rank;
        public int? maybe;
        public Vector2 flat;
        public Vector3 place;
        public Quaternion turn;
        public Color tint;
        public Vector3Int cell;
        public ScreenLayout layout;
        public int[] numbers = [];
        public List<string> names = new();
        public List<Item> items = new();
        public Item single = new();
        public Texture2D? picture;
        /// <summary>
        /// A property rather than a field, yet the JSON names it too, so the decoder also meets a
        /// member that matches no field.
        /// </summary>
        public int Property { get; set; }
    }

    public sealed class Item
    {
        public int id;
        public string name = "";
        /// <summary>
        /// Items nest in items, so the decoder has to recurse; the JSON goes one level down, to a
        /// child with id 2 under the item with id 1.
        /// </summary>
        public List<Item> children = new();
    }

    /// <summary>
    /// Covers more than one notation for similar values: flat is an array while place is an object
    /// with x, y and z, turn gets three numbers for a four-part Quaternion, and rank is given by
    /// its enum name.
    /// </summary>
    const string EverythingJson = """
        { "count": 3, "big": 12345678901, "ratio": 0.5, "precise": 2.25, "small": 7, "flag": true, "text": "hi",
          "rank": "High", "maybe": 4, "flat": [1, 2], "place": {"x": 1, "y": 2, "z": 3}, "turn": [0, 90, 0],
          "tint": "#FF8000FF", "cell": [1, 2, 3], "layout": {"anchor": [0.5, 0.5], "pivot": [0, 1], "offset": [10, 20]},
          "numbers": [1, 2, 3], "names": ["a", "b"], "items": [{"id": 1, "name": "x", "children": [{"id": 2}]}],
          "single": {"id": 9}, "picture": {"$asset": "Assets/none.png"}, "Property": 5 }
        """;

    /// <summary>
    /// The first two inputs, [1] and "x", are well-formed JSON of the wrong shape, so the refusal
    /// has to come from the decoder's own check. The inputs are raw bytes because 0xF9 followed by
    /// a quote is not valid UTF-8 and could not come from encoding a string.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'[', (byte)'1', (byte)']' }, "holds a JSON array, not an object of Everything's fields")]
    [InlineData(new byte[] { (byte)'"', (byte)'x', (byte)'"' }, "holds a JSON string, not an object")]
    // A member name that is not UTF-8: the JSON reader takes it, and only reading the name fails.
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'c', 0xF9, (byte)'"', (byte)':', (byte)'1', (byte)'}' }, "is not UTF-8 text")]
    public void A_json_data_asset_that_is_no_object_of_fields_fails_as_such(byte[] bytes, string reason)
    {
        var decode = AssetDecoders.Find(typeof(Everything))!;
        // Assert.Throws accepts the exact type only, so a JsonException here would fail the test.
        var error = Assert.Throws<InvalidDataException>(() => decode(bytes, "Assets/Res/Config/everything.json", typeof(Everything)));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_json_data_asset_fills_what_it_can_or_fails_as_not_json_of_an_object()
    {
        var decode = AssetDecoders.Find(typeof(Everything))!;
        var whole = (Everything)decode(System.Text.Encoding.UTF8.GetBytes(EverythingJson), "Assets/Res/Config/everything.json", typeof(Everything));
        // Reads back a plain number, an enum given by name, an array length and a nested child's
        // id, one value for each way of filling that is easiest to break.
        Assert.Equal((3, Rank.High, 3, 2), (whole.count, whole.rank, whole.numbers.Length, whole.items[0].children[0].id));
        EngineObject.DestroyNow(whole);

        Damage.OfJsonFile(System.Text.Encoding.UTF8.GetBytes(EverythingJson)).Sample(bytes =>
        {
            EngineObject? asset = null;
            // The returned error is dropped because either type is a proper refusal; asset stays
            // null in that case, and that alone decides whether there is something to check and
            // destroy.
            Damage.ReturnsOrThrows(() => asset = decode(bytes, "Assets/Res/Config/everything.json", typeof(Everything)), typeof(JsonException), typeof(InvalidDataException));
            if (asset is not null)
            {
                Assert.IsType<Everything>(asset);
                EngineObject.DestroyNow(asset);
            }
        }, iter: Damage.Cases(500), threads: 1);
    }
}
