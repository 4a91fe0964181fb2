/*
 * Turns JSON text into materials and shaders through the functions AssetDecoders hands out for a
 * type, then checks values, defaults and error texts. The constructor sets the static
 * AssetReferences.Resolver, so an "$asset" reference resolves to this class's own texture or
 * shader and to null for other locations or types. Decode is the usual way in; the damage test
 * calls the decoders directly under the name "x", because it needs the raw bytes. Shader.Find
 * works on names shared by the whole engine, so destroying a shader shows in later lookups.
 */
using System.Numerics;
using System.Text;
using Assets;
using CsCheck;
using Engine;

namespace Game.Tests;

/// <summary>Materials and shaders from content (".mat" and ".shader" JSON), through the asset decoders.</summary>
public sealed class MaterialAssetTests : EngineTest
{
    /// <summary>
    /// Holds one property of each kind a material takes, and is also the text the damage test
    /// starts from.
    /// </summary>
    const string Valid = """
        {
          "shader": "Unlit/AlphaTint",
          "renderQueue": 2512,
          "properties": {
            "_Color": "#FF000080",
            "_TintColor": [0, 1, 0],
            "_Alpha": 0.5,
            "_MainTex": { "$asset": "Assets/Res/Map/ground.png" },
            "_Projection": [1,0,0,0, 0,2,0,0, 0,0,3,0, 4,5,6,1]
          }
        }
        """;

    readonly Texture2D _ground = new(1, 1, [1, 2, 3, 4], "ground");

    public MaterialAssetTests()
    {
        // The type has to match as well as the location. The texture is the one _ground instance,
        // which lets a test use Assert.Same, while the shader is parsed anew for each call.
        AssetReferences.Resolver = (location, type) => location == "Assets/Res/Map/ground.png" && type == typeof(Texture2D) ? _ground
            : location == "Assets/Res/Shaders/dye.shader" && type == typeof(Shader) ? Shader.Parse(Encoding.UTF8.GetBytes(DyeShader), "dye") : null;
    }

    const string DyeShader = """{ "name": "Custom/Dye", "vertex": "void main() {}", "fragment": "void main() {}", "queue": 2450, "renderType": "Opaque" }""";

    /// <summary>
    /// The file name without its extension becomes the material's name and the start of its error
    /// messages, here "ground".
    /// </summary>
    static Material Decode(string json) => (Material)AssetDecoders.Find(typeof(Material))!(Encoding.UTF8.GetBytes(json), "Assets/Res/Map/ground.mat", typeof(Material));

    [Fact]
    public void A_material_reads_its_shader_queue_and_values_of_every_kind()
    {
        Assert.Equal(typeof(Material), AssetDecoders.ResolveType("Assets/Res/Map/ground.mat", typeof(EngineObject)));
        var m = Decode(Valid);
        Assert.Equal("ground", m.Name);
        Assert.Same(Shader.Find(Shader.UnlitAlphaTint), m.Shader);
        Assert.Equal(2512, m.RenderQueue);
        // The last two hex digits are alpha: 0x80 is 128, so 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), m.Color);
        // Three numbers make a colour with alpha 1.
        Assert.Equal(new Color(0, 1, 0, 1), m.GetColor("_TintColor"));
        Assert.Equal(0.5f, m.GetFloat("_Alpha"));
        Assert.Same(_ground, m.MainTexture);
        // The sixteen numbers fill the matrix row by row, so 4, 5, 6 land in the last row, where
        // System.Numerics keeps the translation.
        Assert.Equal(new Matrix4x4(1, 0, 0, 0, 0, 2, 0, 0, 0, 0, 3, 0, 4, 5, 6, 1), m.GetMatrix("_Projection"));
    }

    [Fact]
    public void A_shader_from_content_is_found_by_name_while_it_lives_and_its_materials_draw_in_its_queue()
    {
        Assert.Equal(typeof(Shader), AssetDecoders.ResolveType("Assets/Res/Shaders/dye.shader", typeof(EngineObject)));
        var m = Decode("""{ "shader": { "$asset": "Assets/Res/Shaders/dye.shader" } }""");
        Assert.Equal("Custom/Dye", m.Shader.Name);
        // The JSON gives no "renderQueue", so the shader's own 2450 applies.
        Assert.Equal(2450, m.RenderQueue);
        Assert.Same(m.Shader, Shader.Find("Custom/Dye"));
        // Destroying the shader takes its name out of the lookup; the built-in one checked below
        // stays.
        EngineObject.DestroyNow(m.Shader);
        Assert.Null(Shader.Find("Custom/Dye"));
        Assert.NotNull(Shader.Find(Shader.UnlitTexture));
    }

    /// <summary>
    /// Each row is a JSON text and a piece of the message it must cause. The last text breaks off
    /// after "shader":, so it fails as JSON before any material rule is reached.
    /// </summary>
    [Theory]
    [InlineData("""{ "shader": "Nope/None" }""", "there is no shader named \"Nope/None\"")]
    [InlineData("""{ "properties": {} }""", "names no \"shader\"")]
    [InlineData("""{ "shader": "Unlit/Texture", "renderQueue": -4 }""", "\"renderQueue\" is a whole number")]
    [InlineData("""{ "shader": "Unlit/Texture", "renderQueue": 2.5 }""", "\"renderQueue\" is a whole number")]
    [InlineData("""{ "shader": "Unlit/Texture", "properties": { "_Color": "red" } }""", "\"_Color\" is not a colour")]
    [InlineData("""{ "shader": "Unlit/Texture", "properties": { "_M": [1, 2] } }""", "\"_M\" has 2 numbers")]
    [InlineData("""{ "shader": "Unlit/Texture", "properties": { "_M": [1, "x", 3] } }""", "holds something other than numbers")]
    [InlineData("""{ "shader": "Unlit/Texture", "properties": { "_B": true } }""", "\"_B\" is not a value a material holds")]
    [InlineData("""[1, 2]""", "a material is a JSON object")]
    [InlineData("""{ "shader": """, "not a material description")]
    public void A_material_that_cannot_be_read_fails_with_what_is_wrong(string json, string expected)
    {
        // Assert.Throws accepts this exact exception type only, so a JSON or cast exception
        // leaking out fails the test.
        var e = Assert.Throws<InvalidDataException>(() => Decode(json));
        Assert.StartsWith("ground: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_texture_reference_that_does_not_load_leaves_the_property_empty_and_says_so()
    {
        // The resolver returns null for this location. That is logged and decoding goes on, unlike
        // the malformed values above, which throw.
        var m = Decode("""{ "shader": "Unlit/Texture", "properties": { "_MainTex": { "$asset": "Assets/Res/none.png" } } }""");
        Assert.Null(m.MainTexture);
        Assert.True(Logs.Contains("the texture Assets/Res/none.png of \"_MainTex\" could not be loaded"));
    }

    [Fact]
    public void Damaged_materials_and_shaders_decode_whole_or_fail_as_damaged()
    {
        var material = AssetDecoders.Find(typeof(Material))!;
        var shader = AssetDecoders.Find(typeof(Shader))!;
        // A damaged text may still decode, and then the material is destroyed at once.
        // ReturnsOrThrows hands back the exception if there was one, so the prefix is checked only
        // on refusal. One thread is used because samples share static engine state such as the
        // resolver.
        Damage.OfJsonFile(Encoding.UTF8.GetBytes(Valid)).Sample(bytes =>
        {
            if (Damage.ReturnsOrThrows(() => EngineObject.DestroyNow(material(bytes, "x.mat", typeof(Material))), typeof(InvalidDataException)) is { } e)
                Assert.StartsWith("x: ", e.Message);
        }, iter: Damage.Cases(300), threads: 1);
        // Destroying each decoded shader also frees its name, so the next sample does not meet a
        // live "Custom/Dye".
        Damage.OfJsonFile(Encoding.UTF8.GetBytes(DyeShader)).Sample(bytes =>
            Damage.ReturnsOrThrows(() => EngineObject.DestroyNow(shader(bytes, "x.shader", typeof(Shader))), typeof(InvalidDataException)),
            iter: Damage.Cases(300), threads: 1);
    }
}
