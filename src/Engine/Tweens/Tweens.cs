using System.Numerics;

namespace Engine;

/// <summary>
/// Makes, steps and stops tweens. Tweens run in the frame after the routines; a tween made during
/// a frame starts stepping in the next frame's pass.
/// </summary>
[LuaExposed]
public static class Tweens
{
    static readonly List<Tween> s_active = new(64);
    static readonly List<Tween> s_added = new(16);
    static readonly TweenSystem s_system = new();
    static bool s_installed;

    /// <summary>Tweens running or waiting (sequence members not counted).</summary>
    public static int ActiveCount => s_active.Count(t => !t.IsDone) + s_added.Count(t => !t.IsDone);

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> each frame.</summary>
    public static Tween Float(object? target, float from, float to, float duration, Action<float> setter) =>
        Add(new ValueTween<float>(target, from, to, duration, static (a, b, t) => a + (b - a) * t, setter));

    public static Tween Vector2(object? target, Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        Add(new ValueTween<Vector2>(target, from, to, duration, static (a, b, t) => a + (b - a) * t, setter));

    public static Tween Vector3(object? target, Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        Add(new ValueTween<Vector3>(target, from, to, duration, static (a, b, t) => a + (b - a) * t, setter));

    public static Tween Color(object? target, Color from, Color to, float duration, Action<Color> setter) =>
        Add(new ValueTween<Color>(target, from, to, duration, Engine.Color.LerpUnclamped, setter));

    // --- shortcuts ---------------------------------------------------------------------------
    /// <summary>Moves the transform's world position from where it is now.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration) =>
        Vector3(transform, transform.Position, to, duration, v => transform.Position = v);

    public static Tween MoveLocal(Transform transform, Vector3 to, float duration) =>
        Vector3(transform, transform.LocalPosition, to, duration, v => transform.LocalPosition = v);

    /// <summary>Turns the local rotation to Euler angles in degrees, by the shortest way.</summary>
    public static Tween Rotate(Transform transform, Vector3 eulerDegrees, float duration)
    {
        var from = transform.LocalRotation;
        var to = EulerAngles.ToQuaternion(eulerDegrees);
        return Add(new ValueTween<Quaternion>(transform, from, to, duration, Quaternion.Slerp, q => transform.LocalRotation = q));
    }

    public static Tween Scale(Transform transform, Vector3 to, float duration) =>
        Vector3(transform, transform.LocalScale, to, duration, v => transform.LocalScale = v);

    /// <summary>Changes the colour of a screen image or text.</summary>
    public static Tween Colorize(ScreenDrawable drawable, Color to, float duration) =>
        Color(drawable, ColorOf(drawable), to, duration, c => SetColor(drawable, c));

    /// <summary>Changes only the alpha of a screen image or text.</summary>
    public static Tween Fade(ScreenDrawable drawable, float alpha, float duration) =>
        Float(drawable, ColorOf(drawable).A, alpha, duration, a =>
        {
            var c = ColorOf(drawable);
            c.A = a;
            SetColor(drawable, c);
        });

    static Color ColorOf(ScreenDrawable d) => d switch
    {
        ScreenImage image => image.Color,
        ScreenText text => text.Color,
        _ => throw new ArgumentException($"A {d.GetType().Name} has no colour to tween.", nameof(d)),
    };

    static void SetColor(ScreenDrawable d, Color c)
    {
        if (d is ScreenImage image) image.Color = c;
        else if (d is ScreenText text) text.Color = c;
    }

    public static Sequence Sequence(object? target = null) => Add(new Sequence(target));

    // --- stopping ----------------------------------------------------------------------------
    /// <summary>Kills every tween (and sequence) of the target; returns how many. With complete, they first jump to their end.</summary>
    public static int KillTweens(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        foreach (var list in new[] { s_active, s_added })
        {
            foreach (var t in list)
            {
                if (t.IsDone) continue;
                if (Equals(t.Target, target)) { t.Kill(complete); killed++; }
                else if (t is Sequence s)
                    foreach (var member in s.Members)
                        if (!member.IsDone && Equals(member.Target, target)) { member.Kill(complete); killed++; }
            }
        }
        return killed;
    }

    public static void KillAll()
    {
        foreach (var t in s_active) t.Kill();
        foreach (var t in s_added) t.Kill();
    }

    static T Add<T>(T tween) where T : Tween
    {
        if (!s_installed)
        {
            FrameLoop.AddSystem(s_system, FramePhase.AfterRoutines);
            s_installed = true;
        }
        s_added.Add(tween);
        return tween;
    }

    static void Step()
    {
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        for (int i = 0; i < s_active.Count; i++)
        {
            var t = s_active[i];
            if (t.InSequence) continue;
            try
            {
                t.Step(scaled, unscaled);
            }
            catch (Exception e)
            {
                // A tween whose target fails (a script setter raising, say) ends; the others go on.
                Log.Exception(e);
                t.Kill();
            }
        }
        s_active.RemoveAll(static t => t.IsDone || t.InSequence);
        s_active.AddRange(s_added);
        s_added.Clear();
    }

    [ProcessReset]
    internal static void Reset()
    {
        s_active.Clear();
        s_added.Clear();
        s_installed = false;
    }

    sealed class TweenSystem : IFrameSystem
    {
        public void Step() => Tweens.Step();
    }
}
