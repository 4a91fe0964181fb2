/*
 * Feeds hand-written inputs to the desktop layer's mouse, frame-rate and key-table code and checks
 * the results, with no call to the window host. The mouse cases run a list of frames through one
 * MouseTouch and join what it reports into a single string, so a case passes only when the whole
 * sequence matches. The other tests are single calls or checks over a table.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

public sealed class WindowInputTests
{
    // One frame of the left button: pressed since the last frame, held now, mouse position.
    public static TheoryData<string, (bool Pressed, bool Down, float X)[], string> TouchCases => new()
    {
        { "press, hold still, drag, release", [(true, true, 10), (false, true, 10), (false, true, 14), (false, false, 15), (false, false, 15)], "Began Stationary Moved(4) Ended(1) -" },
        { "click within one frame", [(true, false, 5), (false, false, 5), (false, false, 5)], "Began Ended(0) -" },
        { "no button", [(false, false, 1), (false, false, 2)], "- -" },
        { "release then press again", [(true, true, 0), (false, false, 0), (true, true, 3)], "Began Ended(0) Began" },
        { "a second click in the frame the first ends", [(true, false, 1), (true, false, 2), (false, false, 2), (false, false, 2)], "Began Ended(1) Began Ended(0)" },
        { "let go and pressed again within a frame", [(true, true, 0), (false, true, 0), (true, true, 2), (false, true, 2)], "Began Stationary Ended(2) Began" },
    };

    [Theory]
    [MemberData(nameof(TouchCases))]
    public void The_left_button_stands_in_for_touch_zero(string what, (bool Pressed, bool Down, float X)[] frames, string expected)
    {
        // One tracker serves all the frames of a case, because each phase depends on the frames
        // before it. In "a second click in the frame the first ends", frame 2 reports Ended(1)
        // although it also carries a press; that press comes out as Began in frame 3 and Ended(0)
        // in frame 4.
        var tracker = new MouseTouch();
        var seen = new List<string>();
        foreach (var (pressed, down, x) in frames)
        {
            if (!tracker.Update(pressed, down, new Vector2(x, 50), out var t)) { seen.Add("-"); continue; }
            Assert.Equal(0, t.FingerId);
            Assert.Equal(new Vector2(x, 50), t.Position);
            // Only Moved and Ended carry their x movement: from 10 to 14 gives Moved(4), then
            // release at 15 gives Ended(1).
            seen.Add(t.Phase is TouchPhase.Moved or TouchPhase.Ended ? $"{t.Phase}({t.DeltaPosition.X})" : t.Phase.ToString());
        }
        Assert.True(expected == string.Join(' ', seen), $"{what}: expected {expected}, got {string.Join(' ', seen)}");
    }

    [Theory]
    [InlineData(60, true, false, false, 60)]
    [InlineData(-1, true, false, false, 60)]   // left to the backend
    [InlineData(30, false, false, false, 10)]  // in the background: slowed, not stopped
    [InlineData(60, true, true, false, 10)]    // minimised
    [InlineData(60, false, true, true, 60)]    // the game asked to run in the background
    [InlineData(5, false, false, false, 5)]    // never faster than asked
    public void Frame_rate_follows_the_game_and_slows_in_the_background(int target, bool focused, bool paused, bool runInBackground, int expected) =>
        Assert.Equal(expected, FramePacing.FramesPerSecond(target, focused, paused, runInBackground));

    [Fact]
    public void Every_mapped_raylib_key_reaches_a_distinct_engine_key()
    {
        // Both counts must equal the table's length, so the mapping is one to one: no engine key
        // has two sources and no raylib key is listed twice.
        Assert.Equal(KeyMap.Keys.Length, KeyMap.Keys.Select(k => k.Engine).Distinct().Count());
        Assert.Equal(KeyMap.Keys.Length, KeyMap.Keys.Select(k => k.Raylib).Distinct().Count());
    }
}
