/*
 * Drives DesktopHost.Run with Headless set and checks what the loop did. Each test passes options
 * and a build callback; where the frames matter, the callback adds a FrameRecorder to a new scene
 * object. Run blocks until the frame limit is reached or Application.Quit is called, so the
 * recorder and the static state of Time, Screen and Application are read after it returns. Bad
 * options must throw before the callback is invoked.
 */
using Engine;
using Engine.Desktop;

namespace Game.Tests;

public sealed class HeadlessLoopTests : EngineTest
{
    /// <summary>
    /// Its settings are assigned in the build callback, right after AddComponent, so they are in
    /// place before the first frame.
    /// </summary>
    sealed class FrameRecorder : ScreenDrawable
    {
        public readonly List<(int Frame, float Delta)> Updates = new();
        public int Draws;
        /// <summary>
        /// Frames count from 1, so -1 matches none and the loop runs to its limit.
        /// </summary>
        public int QuitAtFrame = -1;
        /// <summary>
        /// Passed in as a function because a canvas is at hand only inside Draw; the result is kept
        /// for checking after the run.
        /// </summary>
        public Func<ICanvas, System.Numerics.Vector2>? Measure;
        public System.Numerics.Vector2 Measured;

        protected internal override void OnUpdate()
        {
            Updates.Add((Time.FrameCount, Time.DeltaTime));
            Assert.Equal(0, Input.TouchCount);
            Assert.False(Input.AnyKeyDown);
            // The quitting frame is still completed and counted: quitting at frame 3 makes Run
            // return 3.
            if (Time.FrameCount == QuitAtFrame) Application.Quit();
        }

        public override void Draw(ICanvas canvas)
        {
            Draws++;
            if (Measure is not null) Measured = Measure(canvas);
        }
    }

    [Fact]
    public void Runs_exactly_the_frame_limit_with_the_fixed_frame_time_then_says_it_is_quitting()
    {
        FrameRecorder? recorder = null;
        int quitting = 0;
        Application.Quitting += () => quitting++;

        int frames = DesktopHost.Run(new DesktopOptions { Headless = true, MaxFrames = 5, FixedFrameSeconds = 0.05f, Width = 640, Height = 360 },
            () => recorder = new SceneObject("recorder").AddComponent<FrameRecorder>());

        Assert.Equal(5, frames);
        Assert.Equal(5, Time.FrameCount);
        Assert.Equal([(1, 0.05f), (2, 0.05f), (3, 0.05f), (4, 0.05f), (5, 0.05f)], recorder!.Updates);
        Assert.Equal(5, recorder.Draws);
        // 5 frames of 0.05 s make 0.25 s; four decimals leave room for float rounding in the sum.
        Assert.Equal(0.25f, Time.GameTime, 4);
        Assert.Equal(1, quitting);
        Assert.False(Application.IsPlaying);
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));
        Assert.True(ImageCodec.IsInstalled);
    }

    [Fact]
    public void Without_a_frame_limit_the_loop_ends_on_the_frame_the_game_quits()
    {
        FrameRecorder? recorder = null;
        int frames = DesktopHost.Run(new DesktopOptions { Headless = true },
            () =>
            {
                recorder = new SceneObject("recorder").AddComponent<FrameRecorder>();
                recorder.QuitAtFrame = 3;
            });

        Assert.Equal(3, frames);
        Assert.Equal(3, recorder!.Updates.Count);
    }

    [Fact]
    public void The_scene_is_built_on_the_loop_thread_that_becomes_the_main_thread()
    {
        bool builtOnMain = false;
        // Run gets a thread of its own, which shows that the main thread is the one calling Run,
        // not the one running the test.
        var worker = new Thread(() => DesktopHost.Run(new DesktopOptions { Headless = true, MaxFrames = 1 }, () => builtOnMain = MainThread.IsMainThread));
        worker.Start();
        // The limit turns a hung loop into a failure, and a completed Join makes the worker's
        // write to builtOnMain visible here.
        Assert.True(worker.Join(TimeSpan.FromSeconds(2)));
        Assert.True(builtOnMain);
    }

    [Fact]
    public void Screen_components_draw_headless_onto_a_canvas_that_measures_with_the_shipped_fonts()
    {
        FrameRecorder? recorder = null;
        DesktopHost.Run(new DesktopOptions { Headless = true, MaxFrames = 1 }, () =>
        {
            recorder = new SceneObject("recorder").AddComponent<FrameRecorder>();
            recorder.Measure = canvas => canvas.MeasureText("资源ab，", 20);
        });

        using var fonts = TextFont.LoadFromFolder(Path.Combine(AppContext.BaseDirectory, "Fonts"), uploadTexture: false);
        fonts.Require("资源ab，");
        // The expected size comes from a second copy of the fonts, loaded straight from the output
        // folder, so both sides must use the same glyph widths.
        Assert.Equal(fonts.Measure("资源ab，", 20), recorder!.Measured);
    }

    [Fact]
    public void A_screenshot_is_not_taken_headless_and_the_log_says_so()
    {
        var path = Path.Combine(DataFolder, "shot.png");
        DesktopHost.Run(new DesktopOptions { Headless = true, MaxFrames = 2, ScreenshotPath = path }, () => { });
        Assert.False(File.Exists(path));
        Assert.True(Logs.Contains("not taken in headless mode"));
    }

    /// <summary>
    /// Each entry spoils one setting. NaN needs its own case because every ordered comparison with
    /// it is false, so a plain "&lt;= 0" test would let it through.
    /// </summary>
    public static TheoryData<DesktopOptions> BadOptions => new()
    {
        new DesktopOptions { Headless = true, MaxFrames = 0 },
        new DesktopOptions { Headless = true, FixedFrameSeconds = 0 },
        new DesktopOptions { Headless = true, FixedFrameSeconds = float.NaN },
        new DesktopOptions { Headless = true, Width = 0 },
        new DesktopOptions { Headless = true, ScreenshotAfterFrames = 0 },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Options_out_of_range_are_refused_before_anything_runs(DesktopOptions options)
    {
        bool built = false;
        // The callback only sets a flag, which shows whether building was reached before the
        // exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => DesktopHost.Run(options, () => built = true));
        Assert.False(built);
    }
}
