using System.Numerics;
using Engine;
using Engine.Desktop;
using UI;

namespace Game.Tests;

/// <summary>
/// Base of tests that drive the UI headless: a fresh engine with a 1280x720 screen, the
/// headless canvas measuring text with the shipped fonts, and a pointer that presses, moves
/// and releases as the window backend reports it (the mouse position, button 0 and touch 0),
/// so a click is hit-tested like a real one.
/// </summary>
public abstract class UiTest : EngineTest
{
    protected UiTest()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Canvas = new HeadlessCanvas();
        TextMetrics.Current = Canvas;
        Canvas.BeginFrame();
    }

    internal HeadlessCanvas Canvas { get; }

    protected static UiRoot Root => UiRoot.Instance;

    Vector2 _pointer;
    bool _down;

    /// <summary>One frame as the backend runs it: input set, the frame, then drawing.</summary>
    protected void Step(Action? input = null)
    {
        Input.BeginFrame();
        Input.SetMouse(_pointer, Vector2.Zero);
        input?.Invoke();
        Frame();
        Draw();
    }

    protected void Draw()
    {
        Canvas.BeginFrame();
        ScreenDrawable.DrawAll(Canvas);
    }

    protected void Press(Vector2 at)
    {
        var from = _pointer;
        _pointer = at;
        _down = true;
        Step(() =>
        {
            Input.SetKey(KeyCode.Mouse0, true);
            Input.SetTouches([new Touch(0, at, Vector2.Zero, TouchPhase.Began)]);
        });
    }

    protected void MoveTo(Vector2 at)
    {
        var delta = at - _pointer;
        _pointer = at;
        Step(() =>
        {
            if (_down)
            {
                Input.SetKey(KeyCode.Mouse0, true);
                Input.SetTouches([new Touch(0, at, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved)]);
            }
        });
    }

    protected void Release()
    {
        var at = _pointer;
        _down = false;
        Step(() =>
        {
            Input.SetKey(KeyCode.Mouse0, false);
            Input.SetTouches([new Touch(0, at, Vector2.Zero, TouchPhase.Ended)]);
        });
    }

    /// <summary>A press and a release at a screen point, in two frames, then an idle frame.</summary>
    protected void Click(Vector2 at)
    {
        Press(at);
        Release();
        Step();
    }

    /// <summary>Clicks the middle of an element where it is on the screen.</summary>
    protected void ClickOn(Element element) => Click(Center(element));

    protected static Vector2 Center(Element element) => element.LocalToScreen(element.Size / 2);

    /// <summary>Presses, moves in steps (one frame each) and releases.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        Release();
    }

    /// <summary>A frame in which the keyboard sends these characters.</summary>
    protected void Type(string text) => Step(() =>
    {
        foreach (var rune in text.EnumerateRunes()) Input.AddTypedCharacter(rune.Value);
    });

    /// <summary>A frame in which the key goes down (with modifiers held), then one in which it is up again.</summary>
    protected void Key(KeyCode key, params KeyCode[] modifiers)
    {
        Step(() =>
        {
            foreach (var m in modifiers) Input.SetKey(m, true);
            Input.SetKey(key, true);
        });
        Step(() =>
        {
            foreach (var m in modifiers) Input.SetKey(m, false);
            Input.SetKey(key, false);
        });
    }

    public override void Dispose()
    {
        base.Dispose();
        Canvas.Dispose();
    }
}
