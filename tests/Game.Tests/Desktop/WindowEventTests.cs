using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>
/// A real window (under Xvfb in CI) gets what a user or a window manager sends it, from a
/// second X client: quick clicks and key taps, pointer moves, minimising and restoring.
/// </summary>
public sealed class WindowEventTests : EngineTest
{
    sealed class Watch : Component
    {
        public volatile int Frames;
        public int PausedFrames, KeyDowns, KeyUps, ButtonDowns, ButtonUps, TouchesBegan, TouchesEnded;
        public readonly System.Text.StringBuilder Typed = new();

        protected internal override void OnUpdate()
        {
            Frames++;
            if (Application.IsPaused) PausedFrames++;
            if (Input.GetKeyDown(KeyCode.A)) KeyDowns++;
            if (Input.GetKeyUp(KeyCode.A)) KeyUps++;
            if (Input.GetMouseButtonDown(0)) ButtonDowns++;
            if (Input.GetMouseButtonUp(0)) ButtonUps++;
            for (int i = 0; i < Input.TypedCharacterCount; i++) Typed.Append(char.ConvertFromUtf32(Input.GetTypedCharacter(i)));
            for (int i = 0; i < Input.TouchCount; i++)
            {
                if (Input.GetTouch(i).Phase == TouchPhase.Began) TouchesBegan++;
                if (Input.GetTouch(i).Phase == TouchPhase.Ended) TouchesEnded++;
            }
        }
    }

    /// <summary>
    /// Where touch 0 began and how far it moved, and the mouse when it began; draws a marker
    /// centred where the touch began.
    /// </summary>
    sealed class TouchMarker : ScreenDrawable
    {
        public static readonly Color Ink = new(1, 0, 1);
        public Vector2? Began;
        public Vector3 MouseAtBegin;
        public Vector2 Moved;

        protected internal override void OnUpdate()
        {
            if (Input.TouchCount == 0) return;
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Began)
            {
                Began = t.Position;
                MouseAtBegin = Input.MousePosition;
            }
            else Moved += t.DeltaPosition;
        }

        public override void Draw(ICanvas canvas)
        {
            if (Began is Vector2 p) canvas.FillRect(new RectF(p.X - 4, p.Y - 4, 8, 8), Ink);
        }
    }

    /// <summary>Runs a window with a <see cref="Watch"/> while another thread acts on it as a second X client, then quits.</summary>
    static Watch Run(string title, Action setUp, Action<X11Client, Watch> act, string? screenshot = null)
    {
        WindowTestGuard.RequireDisplay();
        Watch? watch = null;
        Exception? failure = null;
        var actor = new Thread(() =>
        {
            try
            {
                using var x = X11Client.ForWindow(title);
                Watch? running;
                while ((running = Volatile.Read(ref watch)) is not { Frames: >= 3 }) Thread.Sleep(10);
                act(x, running);
            }
            catch (Exception e) { failure = e; }
            finally { Application.Quit(); }
        });
        actor.Start();
        DesktopHost.Run(new DesktopOptions { Width = 320, Height = 200, Title = title, ScreenshotPath = screenshot }, () =>
        {
            setUp();
            Volatile.Write(ref watch, new SceneObject("watch").AddComponent<Watch>());
        });
        actor.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException($"The second X client failed: {failure}");
        return watch!;
    }

    [Fact]
    public void Clicks_and_key_taps_shorter_than_a_frame_reach_the_game()
    {
        const int Taps = 3;
        // Slow frames, so that each press and its release fall between the same two frames.
        var watch = Run("quick-input", () => Application.TargetFrameRate = 5, (x, _) =>
        {
            for (int i = 0; i < Taps; i++)
            {
                x.Key('a', down: true);
                x.Key('a', down: false);
                Thread.Sleep(250);
            }
            for (int i = 0; i < Taps; i++)
            {
                x.Button(1, down: true);
                Thread.Sleep(40);
                x.Button(1, down: false);
                Thread.Sleep(500); // a touch takes two frames: Began, then Ended
            }
            Thread.Sleep(300);
        });

        Assert.Equal((Taps, Taps), (watch.KeyDowns, watch.KeyUps));
        Assert.Equal((Taps, Taps), (watch.ButtonDowns, watch.ButtonUps));
        Assert.Equal((Taps, Taps), (watch.TouchesBegan, watch.TouchesEnded));
    }

    [Fact]
    public void Typed_characters_reach_the_game_in_order_also_several_within_one_frame()
    {
        var watch = Run("typing", () => Application.TargetFrameRate = 5, (x, _) =>
        {
            foreach (char c in "hello")
            {
                x.Key(c, down: true);
                x.Key(c, down: false);
            }
            Thread.Sleep(400);
            x.Key(' ', down: true);
            x.Key(' ', down: false);
            x.Key('w', down: true);
            x.Key('w', down: false);
            Thread.Sleep(400);
        });
        Assert.Equal("hello w", watch.Typed.ToString());
    }

    [Fact]
    public void A_press_at_a_window_point_arrives_where_the_canvas_draws_that_point()
    {
        const int X = 60, Y = 40, Down = 10;
        var shot = Path.Combine(DataFolder, "pointer.png");
        TouchMarker? marker = null;
        Run("pointer", () => marker = new SceneObject("marker").AddComponent<TouchMarker>(), (x, _) =>
        {
            x.MovePointer(X, Y);
            Thread.Sleep(100);
            x.Button(1, down: true);
            Thread.Sleep(100);
            x.MovePointer(X, Y + Down); // drag down the window while held
            Thread.Sleep(100);
            x.Button(1, down: false);
            Thread.Sleep(200);
        }, shot);

        Assert.Equal(new Vector2(X, Y), marker!.Began);
        Assert.Equal(new Vector3(X, Y, 0), marker.MouseAtBegin);
        Assert.Equal(new Vector2(0, Down), marker.Moved);

        // The marker the canvas drew at the touch's position covers the pixel that was pressed.
        var (w, h, rgba) = ImageCodec.Current.Decode(File.ReadAllBytes(shot));
        Assert.Equal((320, 200), (w, h));
        Assert.Equal((255, 0, 255), Pixel(rgba, w, X, Y));
        Assert.Equal((0, 0, 0), Pixel(rgba, w, X, h - Y)); // the same point counted from the bottom: nothing there
    }

    static (int R, int G, int B) Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [Fact]
    public void A_minimised_window_keeps_running_frames_and_tells_the_game_it_is_paused()
    {
        var pauses = new List<bool>();
        Application.PauseChanged += pauses.Add;
        int framesBefore = 0, framesMinimised = 0;
        var watch = Run("minimised", () => { }, (x, w) =>
        {
            x.SetMinimised(true);
            Thread.Sleep(100);
            framesBefore = w.Frames;
            Thread.Sleep(1000);
            framesMinimised = w.Frames - framesBefore;
            x.SetMinimised(false);
            Thread.Sleep(300);
        });

        // In the background the loop slows to 10 frames a second, but does not stop.
        Assert.InRange(framesMinimised, 5, 30);
        Assert.InRange(watch.PausedFrames, 5, 40);
        Assert.Equal([true, false], pauses);
    }
}
