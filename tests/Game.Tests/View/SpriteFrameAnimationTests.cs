/*
 * Steps a SpriteFrameAnimation through its ways of playing and reads which picture its RawImage
 * shows. Make applies a test's settings while the object is inactive and then activates it, so
 * they hold from the first frame. Shown turns the image's texture back into an index into the
 * shared Frames6, which lets tests compare frame numbers. A step needs more than 1/Speed seconds,
 * so at speed 60 with frames of 1/60 s the picture changes on every second engine frame.
 */
using Engine;
using UI;

namespace Game.Tests;

/// <summary>The flip-book's steps on a raw image of the UI toolkit, frame by frame at 1/60 s.</summary>
public sealed class SpriteFrameAnimationTests : EngineTest
{
    /// <summary>
    /// Picture i is 1 + i pixels wide, with four bytes per pixel, so the width alone identifies it;
    /// the native size test uses this.
    /// </summary>
    static readonly Texture2D[] Frames6 = Enumerable.Range(0, 6).Select(i => new Texture2D(1 + i, 1, new byte[(1 + i) * 4], $"frame {i}")).ToArray();

    static (SpriteFrameAnimation Flip, RawImage Image) Make(Action<SpriteFrameAnimation>? set = null, int frames = 6)
    {
        var o = new SceneObject("flip");
        o.SetActive(false);
        var host = o.AddComponent<ScreenRawImage>();
        var flip = o.AddComponent<SpriteFrameAnimation>();
        flip.SpriteFrames = Frames6.Take(frames).ToList();
        set?.Invoke(flip);
        o.SetActive(true);
        return (flip, host.Image);
    }

    /// <summary>
    /// Gives -1 when the image has no texture or one from outside the set.
    /// </summary>
    static int Shown(RawImage image) => Array.IndexOf(Frames6, image.Texture);

    [Fact]
    public void A_frame_changes_on_the_first_engine_frame_past_its_time_and_the_time_starts_over()
    {
        var (_, image) = Make(f => f.Speed = 20);
        Assert.Equal(0, Shown(image));            // frame 0 shows from creation
        var seen = new List<int>();
        // Frames of 0.04 s: 0.04 is not more than 1/20 s, 0.08 is. Were the 0.03 s past the change
        // kept, the third frame would change too.
        for (int i = 0; i < 6; i++) { Frame(0.04f); seen.Add(Shown(image)); }
        Assert.Equal([0, 1, 1, 2, 2, 3], seen);
    }

    [Fact]
    public void Play_from_start_frame_3_shows_frame_4_at_its_first_step_and_Rewind_shows_3_first()
    {
        var (flip, image) = Make(f => { f.mStartFrame = 3; f.AutoPlay = false; });
        Frame();                                  // not playing by itself: its first frame leaves it still
        Assert.False(flip.IsPlaying);
        flip.Play();
        Assert.Equal(0, Shown(image));            // Play itself shows nothing new
        // Long enough for a single step, which goes from the start frame 3 to 4. Picture 3 is
        // never seen this way, while Rewind shows it at once.
        Frames(5);
        Assert.Equal(4, Shown(image));
        flip.Rewind();
        Assert.Equal(3, Shown(image));
        Assert.True(flip.IsPlaying);
    }

    [Fact]
    public void A_forward_play_without_loop_hides_the_image_after_its_last_frame_unless_it_keeps_it()
    {
        foreach (bool keep in new[] { false, true })
        {
            var (flip, image) = Make(f => { f.KeepLastFrame = keep; f.Speed = 60; }, frames: 3);
            // Pictures 1 and 2 come on engine frames 2 and 4, and the step past the end on frame
            // 6, so eight frames are enough.
            Frames(8);
            Assert.False(flip.IsPlaying);
            Assert.Equal(keep, image.Visible);
            Assert.Equal(2, Shown(image));        // the last frame shown stays on it
        }
    }

    [Fact]
    public void A_backward_play_that_passes_frame_0_stops_and_stays_visible_and_a_loop_goes_round()
    {
        var (flip, image) = Make(f => { f.AutoPlay = false; f.mStartFrame = 2; f.Speed = 60; });
        Frame();
        flip.PlayReverse();
        // From 2 the steps go to 1, to 0 and then past 0, which takes six frames. Unlike a forward
        // end, this leaves the image visible without KeepLastFrame.
        Frames(10);
        Assert.False(flip.IsPlaying);
        Assert.True(image.Visible);
        Assert.Equal(0, Shown(image));

        var (looped, loopImage) = Make(f => { f.AutoPlay = false; f.mStartFrame = 1; f.Speed = 60; f.Loop = true; });
        Frame();
        looped.PlayReverse();
        var seen = new List<int>();
        for (int i = 0; i < 8; i++) { Frame(); seen.Add(Shown(loopImage)); }
        Assert.Equal([0, 0, 0, 5, 5, 4, 4, 3], seen);  // a change every second frame (1/60 s is not more than 1/60 s): 0, then round to 5
        Assert.True(looped.IsPlaying);
    }

    [Fact]
    public void An_empty_frame_list_never_advances()
    {
        // With no pictures there is no last one to pass, so playing goes on and the index stays 0.
        var (flip, image) = Make(frames: 0);
        Frames(30);
        Assert.Null(image.Texture);
        Assert.True(flip.IsPlaying);
        Assert.Equal(0, flip.CurrentFrame);
    }

    [Fact]
    public void Stop_Pause_Resume_and_native_size()
    {
        var (flip, image) = Make(f => { f.Speed = 60; f.NativeSize = true; });
        Frames(5);
        Assert.Equal(Frames6[Shown(image)].Width, image.Width);
        flip.Pause();
        int held = Shown(image);
        Frames(5);
        Assert.Equal(held, Shown(image));
        flip.Resume();
        // Four frames bring one or two steps, too few to run past picture 5 and end the play.
        Frames(4);
        Assert.NotEqual(held, Shown(image));
        flip.Stop();
        Assert.Equal((0, false), (Shown(image), flip.IsPlaying));
    }

    [Fact]
    public void Enabling_plays_again_when_it_plays_by_itself_and_the_image_leaves_the_screen_with_its_object()
    {
        // Two pictures run out on engine frame 4, so the play has ended and hidden the image
        // before the object is switched off. Switching it on must undo both.
        var (flip, image) = Make(f => f.Speed = 60, frames: 2);
        Frames(6);
        Assert.False(flip.IsPlaying);
        flip.SceneObject.SetActive(false);
        Assert.Null(image.Parent);
        flip.SceneObject.SetActive(true);
        Assert.True(flip.IsPlaying);
        Assert.True(image.Visible);
        Assert.Same(UiRoot.Instance, image.Parent);
    }
}
