using Engine;
using UI;

namespace Game;

/// <summary>
/// A flip-book on the raw-image element of the same object (the <see cref="RawImage"/> of its
/// <see cref="ScreenRawImage"/>): shows
/// <see cref="SpriteFrames"/> one after another at <see cref="Speed"/> frames a second, forward
/// or backward, once or looping. At most one frame advances per engine frame, and the time past
/// a frame change is dropped.
/// </summary>
public sealed class SpriteFrameAnimation : Component
{
    RawImage? ImageSource;
    int mCurFrame;
    float mDelta;

    /// <summary>Frames per second.</summary>
    public float Speed = 20f;

    public List<Texture2D> SpriteFrames = new();

    public bool IsPlaying;

    /// <summary>True plays toward higher indices.</summary>
    public bool Foward = true;

    /// <summary>Starts playing when the object starts and whenever it is enabled.</summary>
    public bool AutoPlay = true;

    public bool Loop;

    /// <summary>Sizes the element to each frame's own size.</summary>
    public bool NativeSize;

    /// <summary>The frame <see cref="Play"/>, <see cref="PlayReverse"/>, <see cref="Stop"/> and <see cref="Rewind"/> begin at.</summary>
    public int mStartFrame;

    /// <summary>Keeps the element shown when a forward play ends.</summary>
    public bool KeepLastFrame;

    public int FrameCount => SpriteFrames?.Count ?? 0;

    /// <summary>The index of the frame shown (or about to be, after <see cref="Play"/>).</summary>
    public int CurrentFrame => mCurFrame;

    protected override void OnCreate()
    {
        ImageSource = GetComponent<ScreenRawImage>()?.Image;
        if (FrameCount > 0) SetSprite(0);
    }

    protected override void OnFirstFrame() => Begin();

    protected override void OnEnable() => Begin();

    void Begin()
    {
        if (AutoPlay) Play();
        else IsPlaying = false;
    }

    /// <summary>Shows frame <paramref name="idx"/>; with <see cref="NativeSize"/> the element takes its size.</summary>
    public void SetSprite(int idx)
    {
        if (ImageSource is null || (uint)idx >= (uint)FrameCount) return;
        ImageSource.Texture = SpriteFrames[idx];
        if (NativeSize) ImageSource.SetNativeSize();
    }

    /// <summary>Shows the element and plays forward from <see cref="mStartFrame"/> (the next step shows the frame after it).</summary>
    public void Play() => Start(forward: true);

    public void PlayReverse() => Start(forward: false);

    void Start(bool forward)
    {
        if (ImageSource is not null) ImageSource.Visible = true;
        IsPlaying = true;
        Foward = forward;
        mCurFrame = mStartFrame;
    }

    public void Pause() => IsPlaying = false;

    public void Resume()
    {
        if (!IsPlaying) IsPlaying = true;
    }

    public void Stop()
    {
        mCurFrame = mStartFrame;
        SetSprite(mCurFrame);
        IsPlaying = false;
    }

    /// <summary>Shows <see cref="mStartFrame"/> at once, then plays forward from it.</summary>
    public void Rewind()
    {
        mCurFrame = mStartFrame;
        SetSprite(mCurFrame);
        Play();
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying || FrameCount == 0) return;
        mDelta += Time.DeltaTime;
        if (!(mDelta > 1f / Speed)) return;
        int next = Foward ? mCurFrame + 1 : mCurFrame - 1;
        mCurFrame = next;
        mDelta = 0;
        if (next >= FrameCount)
        {
            if (Loop)
            {
                mCurFrame = 0;
                SetSprite(mCurFrame);
            }
            else
            {
                IsPlaying = false;
                if (!KeepLastFrame && ImageSource is not null) ImageSource.Visible = false;
            }
        }
        else if (next < 0)
        {
            if (Loop)
            {
                mCurFrame = FrameCount - 1;
                SetSprite(mCurFrame);
            }
            else IsPlaying = false;
        }
        else SetSprite(next);
    }
}
