using System.Numerics;
using Engine;
using UI;

namespace Game.Tests;

/// <summary>
/// The sample game's showcase screen played headless with hit-tested clicks: 模型展示 on the
/// title opens the model viewer's stage with the actor, the water strip and the flip-book coin;
/// a drag turns the orbit camera and the wheel zooms it, within their limits; the clip and dye
/// buttons play on the model; 返回标题 takes it all away, every template given back.
/// </summary>
public sealed class SampleShowcaseEndToEndTests : SampleGameTest
{
    public SampleShowcaseEndToEndTests() => Engine.Desktop.DesktopHost.InstallImageCodec();

    static UiComponent Title => (UiComponent)Eval("package.loaded['game/title'].view")!;

    static UiComponent Showcase => (UiComponent)Eval("package.loaded['game/showcase'].view")!;

    static SceneObject Piece(string role) => (SceneObject)Eval($"package.loaded['game/showcase'].{role}")!;

    static int Pieces => Convert.ToInt32(Eval("package.loaded['game/showcase'].pieces"));

    /// <summary>The title with everything it loads in, and the loads it holds then.</summary>
    int SettledTitle()
    {
        StartToTitle();
        StepUntil(() => ResMgr.Instance!.GetLoadingCount() == 0 && Eval("#package.loaded['game/title'].servers > 0") is true, "the title's loads");
        for (int i = 0; i < 5; i++) Step();
        return AssetHandleTools.TotalReferences();
    }

    void ClickShowcaseButton()
    {
        var button = (Button)Title.GetChild("showcase")!;
        Assert.Equal("模型展示", button.Title);
        Assert.True(Root.HitTest(Center(button)) is { } hit && (hit == button || button.Contains(hit)), "the press lands on 模型展示");
        ClickOn(button);
    }

    void Wheel(Vector2 at, float notches) => Step(() => Input.SetMouse(at, new Vector2(0, notches)));

    [Fact]
    public void The_showcase_turns_and_zooms_its_camera_plays_clips_and_dyes_and_gives_everything_back_on_the_way_to_the_title()
    {
        int held = SettledTitle();
        int rootChildren = Root.ChildCount;
        ClickShowcaseButton();
        Assert.False(Title.Visible);
        StepUntil(() => Pieces == 4, "the showcase's pieces");
        Step();

        var viewer = Piece("viewer");
        var camera = viewer.GetComponentInChildren<CameraController>()!;
        var model = Piece("actor").GetComponent<Model>()!;
        Assert.Same(viewer.Transform.Find("Stage"), Piece("actor").Transform.Parent);
        Assert.Equal("idle", model.GetAnimName());
        Assert.Equal("拖动旋转 · 滚轮缩放 · Ctrl + 拖动双指缩放", ((TextField)Showcase.GetChild("hint")!).Text);
        Assert.Equal((20f, 0f), (camera.Distance, camera.Yaw));

        // A drag over the stage turns the camera; a long one stops at the yaw limit.
        var stage = new Vector2(800, 420);
        Drag(stage, stage + new Vector2(150, -60));
        Assert.InRange(camera.Yaw, 5f, 60f);
        Assert.True(camera.Pitch < 15f, $"dragging up lowers the camera ({camera.Pitch})");
        Drag(stage, stage + new Vector2(1500, 0), 20);
        Assert.Equal(60f, camera.Yaw);

        // The wheel zooms in steps, down to the near limit; over a button it is the UI's.
        Wheel(stage, 1);
        Wheel(stage, 1);
        Assert.Equal(19f, camera.Distance);
        Wheel(Center(Showcase.GetChildByPath("controls.walk")!), 1);
        Assert.Equal(19f, camera.Distance);
        for (int i = 0; i < 40; i++) Wheel(stage, 1);
        Assert.Equal(6f, camera.Distance);
        Wheel(stage, -3);
        Assert.Equal(7.5f, camera.Distance);
        // The orbit places the camera at its distance from the stage's centre.
        Assert.Equal(7.5f, Vector3.Distance(camera.Transform.Position, viewer.Transform.Find("Stage")!.Position with { X = 0 }), 2);

        // The coin steps its frames and the water scrolls.
        var coin = Piece("coin").GetComponent<SpriteFrameAnimation>()!;
        var image = Piece("coin").GetComponent<ScreenRawImage>()!.Image;
        Assert.Same(Root, image.Parent);
        Assert.True(Root.GetChildIndex(image) > Root.GetChildIndex(Showcase), "the coin shows over the screen");
        var tiles = Piece("water").GetComponent<CircleMap>()!.m_Warters;
        var tile = tiles[0].Transform;
        float z = tile.LocalPosition.Z;
        var frames = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            Step();
            frames.Add(coin.CurrentFrame);
        }
        Assert.True(frames.Count >= 3, $"the coin turns ({frames.Count} frames seen)");
        Assert.True(tile.LocalPosition.Z > z, "the water moves along its strip");

        // The buttons: walk stays, an attack plays once and goes back to walking, the dye turns the hues.
        ClickOn(Showcase.GetChildByPath("controls.walk")!);
        StepUntil(() => model.GetAnimName() == "walk", "the walk");
        ClickOn(Showcase.GetChildByPath("controls.attack")!);
        Assert.Equal("attack", model.GetAnimName());
        StepUntil(() => model.GetAnimName() == "walk", "the walk again after the attack");
        float Hue() => ShaderValues.GetFloat(model.m_DyeRenderers![0], model.m_DyeRenderers[0].Material!, ShaderProperty.ToId("_Hue"));
        Assert.Equal(0f, Hue());
        ClickOn(Showcase.GetChildByPath("controls.dye")!);
        Assert.Equal(120f, Hue());
        Key(KeyCode.C);
        Assert.Equal(240f, Hue());
        Key(KeyCode.Alpha1);
        StepUntil(() => model.GetAnimName() == "idle", "idle by its key");
        Assert.Equal("动作：待机\n染色：靛蓝", ((TextField)Showcase.GetChildByPath("controls.state")!).Text);

        // 返回标题: the title as it was, nothing of the showcase left, every load given back.
        var showcase = Showcase;
        ClickOn(showcase.GetChild("back")!);
        Step();
        Assert.True(Title.Visible);
        Assert.True(showcase.IsDisposed);
        Assert.True(image.IsDisposed);
        Assert.False(viewer.IsAlive);
        Assert.Null(Eval("package.loaded['game/showcase'].view"));
        Assert.Equal(rootChildren, Root.ChildCount);
        Assert.Equal(held, AssetHandleTools.TotalReferences());
        Assert.Null(SceneObject.Find("Viewer Camera"));

        // And in once more: the stage as new.
        ClickShowcaseButton();
        StepUntil(() => Pieces == 4, "the showcase's pieces again");
        Step();
        Assert.Equal(20f, Piece("viewer").GetComponentInChildren<CameraController>()!.Distance);
        Assert.Empty(Logs.OfType(LogType.Error));
    }

    [Fact]
    public void Leaving_before_the_pieces_arrive_gives_their_templates_back_as_they_come()
    {
        int held = SettledTitle();
        // Opened and left in one go (a player's Esc may come before the loads end on a slow disk).
        LuaGame.Run("package.loaded['game/title'].onShowcase() package.loaded['game/showcase'].close()", "test");
        Assert.True(ResMgr.Instance!.GetLoadingCount() > 0, "the templates are still on their way");
        Assert.True(Title.Visible);
        StepUntil(() => ResMgr.Instance!.GetLoadingCount() == 0, "the loads in flight");
        for (int i = 0; i < 5; i++) Step();
        Assert.Equal(held, AssetHandleTools.TotalReferences());
        Assert.Null(SceneObject.Find("ModelViewer"));
        Assert.Null(SceneObject.Find("CoinFlip"));
        Assert.Empty(Logs.OfType(LogType.Error));
    }
}
