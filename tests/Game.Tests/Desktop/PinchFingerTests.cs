using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>The second finger made with the mouse and the modifier key, for pinching by hand.</summary>
public sealed class PinchFingerTests
{
    static readonly Vector2 Middle = new(400, 300);

    [Fact]
    public void Held_with_the_button_the_second_finger_sits_opposite_the_mouse_and_follows_it()
    {
        var pinch = new PinchFinger();
        var seen = new List<string>();
        foreach (var (held, x) in new[] { (false, 300f), (true, 300f), (true, 300f), (true, 250f), (false, 250f), (false, 250f) })
        {
            if (!pinch.Update(held, new Vector2(x, 300), Middle, out var t)) { seen.Add("-"); continue; }
            Assert.Equal(1, t.FingerId);
            Assert.Equal(new Vector2(800 - x, 300), t.Position);
            seen.Add(t.Phase is TouchPhase.Moved or TouchPhase.Ended ? $"{t.Phase}({t.DeltaPosition.X})" : t.Phase.ToString());
        }
        // Dragging the mouse 50 px left moves the second finger 50 px right: the two spread.
        Assert.Equal("- Began Stationary Moved(50) Ended(0) -", string.Join(' ', seen));
    }

    [Fact]
    public void Dragging_toward_the_middle_pinches_and_away_spreads()
    {
        float Apart(Vector2 mouse) => Vector2.Distance(mouse, PinchFinger.Opposite(mouse, Middle));
        Assert.True(Apart(new Vector2(350, 300)) < Apart(new Vector2(300, 300)));
        Assert.Equal(0, Apart(Middle));
    }
}
