/*
 * Lets the user edit a TextField's text with keyboard and pointer. Gaining focus registers the
 * input as a ticker; Tick then reads the keys and typed characters, and an edit passes through
 * ReplaceSelection, which filters the text, sets the caret and hands over to SetTextByUser to
 * store it, scroll and raise Changed. _caret and _anchor index Text in UTF-16 units, and the
 * layout is built from a string of equal length, so one index serves text, layout and drawing. Hit
 * tests, caret and drawing must agree on Padding, _scroll and the vertical offset; change them
 * together.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace UI;

/// <summary>
/// A text the user edits: one line or several, with a caret, a selection (by pointer drag,
/// shift with the arrows, or select-all), a password mode that shows dots, a maximum length
/// (in characters), a filter of allowed characters, copy, cut and paste through the engine's
/// clipboard, and every character the keyboard or input method sends. It takes the keyboard
/// when pressed (the root's <see cref="UiRoot.Focus"/>). Edits by the user raise
/// <see cref="UiEventKind.Changed"/>; Enter in a single line raises <see cref="UiEventKind.Submit"/>.
/// </summary>
public class TextInput : TextField, ITickable
{
    /// <summary>
    /// In seconds. A held key acts at once, again after 0.45, then up to 25 times a second; the
    /// caret is shown for 0.5 and hidden for 0.5.
    /// </summary>
    const float RepeatDelay = 0.45f, RepeatInterval = 0.04f, BlinkSeconds = 0.5f;

    /// <summary>
    /// A key listed here also needs a case in Act, or pressing it does nothing.
    /// </summary>
    static readonly KeyCode[] RepeatingKeys = [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow];

    /// <summary>
    /// The anchor is the end of the selection that stays put, the caret the end that moves; equal
    /// values mean no selection.
    /// </summary>
    int _caret, _anchor;
    bool _multiline;
    bool _password;
    char _passwordChar = '\u2022';
    string _masked = "";
    /// <summary>
    /// The string instance _masked was made from. LayoutSource compares it by reference, which is
    /// enough because strings never change in place.
    /// </summary>
    string _maskedOf = "";
    CharacterFilter _filter = new("");
    float _blink;
    KeyCode _repeatKey;
    float _repeatTimer;
    bool _ticking;
    bool _selectingByPointer;
    /// <summary>
    /// How far the text is shifted left and up inside the padding. KeepCaretInView leaves Y at 0
    /// for a single line and X at 0 for several.
    /// </summary>
    Vector2 _scroll;
    readonly StringBuilder _typed = new();

    public TextInput()
    {
        // Without this the default automatic sizing would fit the box to the text at the next
        // layout and override the size set below.
        AutoSize = TextAutoSize.None;
        SetSize(240, 36);
        VerticalAlign = VerticalTextAlign.Middle;
        On(UiEventKind.FocusIn, FocusGained);
        On(UiEventKind.FocusOut, FocusLost);
    }

    /// <summary>Several lines: Enter starts a new one, lines wrap at the box's width.</summary>
    public bool Multiline
    {
        get => _multiline;
        set
        {
            // Line breaks already in the text stay when this is turned off; the flag decides what
            // later edits may insert. Drawing and hit tests here take the vertical position from
            // _multiline, not from VerticalAlign.
            _multiline = value;
            WordWrap = value;
            VerticalAlign = value ? VerticalTextAlign.Top : VerticalTextAlign.Middle;
        }
    }

    [LuaExposed]
    public bool Password
    {
        get => _password;
        // The layout is built from either the text or its dots, so it has to be made again when
        // this switches.
        set { _password = value; Invalidate(); }
    }

    /// <summary>
    /// Resetting _maskedOf breaks the reference match in LayoutSource, so the dots are rebuilt;
    /// Invalidate alone would lay out the old ones again.
    /// </summary>
    public char PasswordChar { get => _passwordChar; set { _passwordChar = value; _maskedOf = ""; Invalidate(); } }

    /// <summary>The most characters the text may hold (0: no limit). Pasted and typed text is cut to fit.</summary>
    [LuaExposed]
    public int MaxLength { get; set; }

    /// <summary>The characters that may be typed or pasted, as a character class (see <see cref="CharacterFilter"/>); empty allows all.</summary>
    [LuaExposed]
    public string Restrict { get => _filter.Pattern; set => _filter = new CharacterFilter(value ?? ""); }

    /// <summary>
    /// While false, Tick returns before reading keys, Cut and Paste do nothing and no caret is
    /// drawn. Selecting by pointer, Copy and setting Text from code still work.
    /// </summary>
    [LuaExposed]
    public bool Editable { get; set; } = true;

    /// <summary>Shown in <see cref="PlaceholderColor"/> while the text is empty.</summary>
    [LuaExposed]
    public string Placeholder { get; set; } = "";

    public Color PlaceholderColor { get; set; } = new(1, 1, 1, 0.4f);

    public Color CaretColor { get; set; } = Color.White;

    public Color SelectionColor { get; set; } = new(0.25f, 0.5f, 1f, 0.45f);

    /// <summary>A background filled behind the text; clear draws none.</summary>
    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>Space between the box's edges and the text.</summary>
    public float Padding { get; set; } = 6;

    /// <summary>
    /// Exists is asked first, so without a root the answer is false and Instance is not touched.
    /// </summary>
    public bool IsFocused => UiRoot.Exists && UiRoot.Instance.Focus == this;

    // --- caret and selection ---------------------------------------------------------------

    /// <summary>The caret, as an index into <see cref="TextField.Text"/> (0 .. its length).</summary>
    public int CaretIndex
    {
        get => _caret;
        // Moving the anchor along drops any selection. Setting _blink to 0 restarts the blink in
        // its visible half, so the caret shows where it went.
        set { _caret = _anchor = ClampIndex(value); _blink = 0; }
    }

    /// <summary>
    /// The caret may stand before the anchor: with anchor 7 and caret 3 the selection starts at 3
    /// and is 4 long.
    /// </summary>
    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionLength => Math.Abs(_caret - _anchor);

    /// <summary>
    /// Reads the real text even in password mode, which is why Copy and Cut test _password
    /// themselves.
    /// </summary>
    public string SelectedText => Text.Substring(SelectionStart, SelectionLength);

    /// <summary>Selects from <paramref name="start"/> for <paramref name="length"/> characters of the text; the caret goes to the end.</summary>
    public void SetSelection(int start, int length)
    {
        _anchor = ClampIndex(start);
        // The end is counted from the start as given, not as clamped: start -2 with length 5
        // selects 0 to 3. A negative length selects nothing.
        _caret = ClampIndex(start + Math.Max(0, length));
        _blink = 0;
    }

    public void SelectAll() => SetSelection(0, Text.Length);

    /// <summary>Puts text where the selection is (or at the caret), filtered and cut to the maximum length, as typing would.</summary>
    public void ReplaceSelection(string text)
    {
        var text0 = Text;
        int start = SelectionStart, length = SelectionLength;
        // Selected characters are about to go, so they do not count against MaxLength: with a
        // limit of 5 and "ell" selected in "hello", 2 are kept and 3 may come in.
        var inserted = Allowed(text ?? "", CountRunes(text0) - CountRunes(text0.AsSpan(start, length)));
        var next = string.Concat(text0.AsSpan(0, start), inserted, text0.AsSpan(start + length));
        // Set before the text is stored, because SetTextByUser scrolls to the caret and raises
        // Changed, and both need its new place.
        _caret = _anchor = start + inserted.Length;
        SetTextByUser(next);
    }

    /// <summary>
    /// Setting the text from code raises no Changed. Caret and anchor keep their indexes where the
    /// new text is long enough; they are clamped after the base setter because ClampIndex reads the
    /// new text.
    /// </summary>
    public override string Text
    {
        get => base.Text;
        set
        {
            base.Text = value;
            _caret = ClampIndex(_caret);
            _anchor = ClampIndex(_anchor);
        }
    }

    void SetTextByUser(string text)
    {
        // An edit that leaves the text as it was, such as Backspace at index 0, raises no event.
        if (text == Text) return;
        base.Text = text;
        _blink = 0;
        KeepCaretInView();
        // Raised last, so a listener sees the new text, caret and scroll, and may set Text itself.
        Dispatch(UiEventKind.Changed);
    }

    /// <summary>The characters of <paramref name="text"/> the filter lets through, no more than the room left by <paramref name="kept"/> characters.</summary>
    string Allowed(string text, int kept)
    {
        // A text set from code may already exceed the limit; the room is then 0 rather than
        // negative.
        int room = MaxLength > 0 ? Math.Max(0, MaxLength - kept) : int.MaxValue;
        var sb = new StringBuilder(text.Length);
        // Going by runes makes a surrogate pair cost one character of room and keeps its halves
        // together when the limit cuts the text.
        foreach (var rune in text.EnumerateRunes())
        {
            if (room == 0) break;
            int cp = rune.Value;
            // Dropped before it uses up room, so a pasted "\r\n" counts as the one line break.
            if (cp == '\r') continue;
            // A line break depends on _multiline alone and skips the filter. Other control
            // characters, tab included, are refused even if the filter would accept them.
            if (cp == '\n' ? !_multiline : cp < 32 || !_filter.Accepts(cp)) continue;
            AppendRune(sb, rune);
            room--;
        }
        return sb.ToString();
    }

    static void AppendRune(StringBuilder sb, Rune rune)
    {
        Span<char> units = stackalloc char[2];
        sb.Append(units[..rune.EncodeToUtf16(units)]);
    }

    /// <summary>
    /// Counts in the same unit as Allowed; using Length would charge a surrogate pair twice.
    /// </summary>
    static int CountRunes(ReadOnlySpan<char> s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    int ClampIndex(int i)
    {
        var t = Text;
        i = Math.Clamp(i, 0, t.Length);
        // Never between the halves of a surrogate pair.
        if (i > 0 && i < t.Length && char.IsLowSurrogate(t[i]) && char.IsHighSurrogate(t[i - 1])) i--;
        return i;
    }

    int Next(int i)
    {
        var t = Text;
        if (i >= t.Length) return t.Length;
        return i + TextLayout.RuneLength(t, i);
    }

    /// <summary>
    /// Steps over a whole surrogate pair: after one letter and a pair, index 3 goes to 1, not 2.
    /// </summary>
    int Previous(int i)
    {
        var t = Text;
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(t[i]) && char.IsHighSurrogate(t[i - 1])) i--;
        return i;
    }

    // --- what is shown ---------------------------------------------------------------------

    protected override string LayoutSource
    {
        get
        {
            // Lays out Text rather than DisplayedText, so template variables are not filled in
            // here and layout indexes match text indexes.
            var text = Text;
            if (!_password) return text;
            if (!ReferenceEquals(text, _maskedOf))
            {
                // One dot per character, so a caret index maps to the same index in the dots.
                var sb = new StringBuilder(text.Length);
                // The second half of a surrogate pair becomes a zero-width space, so a pair shows
                // one dot yet still takes two units, as in the text.
                for (int i = 0; i < text.Length; i++) sb.Append(char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1]) ? '\u200B' : _passwordChar);
                _masked = sb.ToString();
                _maskedOf = text;
            }
            return _masked;
        }
    }

    /// <summary>Where the caret stands for an index: its line and its x in the text's space.</summary>
    (int Line, float X) CaretAt(int index)
    {
        var layout = LaidOut;
        var lines = layout.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            // An index at a wrapped line's end is the next line's start; the last line takes what is left.
            if (l < lines.Count - 1 && index >= line.End) continue;
            float lineX = TextDrawing.LineX(line, InnerWidth, Align, 1);
            for (int s = line.FirstSegment; s < line.FirstSegment + line.SegmentCount; s++)
            {
                var seg = layout.Segments[s];
                // An index where two segments meet counts as the end of the earlier one.
                if (index <= seg.Start + seg.Length) return (l, lineX + seg.X + layout.XOf(seg, index));
            }
            return (l, lineX + line.Width);
        }
        return (Math.Max(0, lines.Count - 1), 0);
    }

    /// <summary>
    /// A line's End lies past its line break, so the break itself is at End - 1.
    /// </summary>
    static bool EndsWithBreak(TextLayout layout, in TextLayout.Line line) => line.End > 0 && line.End <= layout.Source.Length && layout.Source[line.End - 1] == '\n';

    float InnerWidth => MathF.Max(0, Width - 2 * Padding);

    /// <summary>
    /// Read again by EnsureLayout while lines wrap, so a change of Padding leads to a new layout
    /// although its setter marks nothing.
    /// </summary>
    protected override float WrapWidth => InnerWidth;

    void KeepCaretInView()
    {
        var (line, x) = CaretAt(_caret);
        var layout = LaidOut;
        if (!_multiline)
        {
            float view = InnerWidth;
            // Scrolls just far enough: in a view of 100, a caret at 130 moves the scroll from 0 to
            // 30, and going back to 20 then sets it to 20.
            if (x - _scroll.X > view) _scroll.X = x - view;
            if (x - _scroll.X < 0) _scroll.X = x;
            // Pulls the text back when it gets shorter, so no needless gap stays at the right; a
            // text narrower than the view by 2 or more ends at scroll 0.
            _scroll.X = MathF.Max(0, MathF.Min(_scroll.X, MathF.Max(0, layout.Width - view + 2)));
            _scroll.Y = 0;
        }
        else if (layout.Lines.Count > 0)
        {
            var l = layout.Lines[line];
            float view = MathF.Max(0, Height - 2 * Padding);
            if (l.Y + l.Height - _scroll.Y > view) _scroll.Y = l.Y + l.Height - view;
            // Comes second so that it wins when a line is taller than the view: the line's top is
            // shown.
            if (l.Y - _scroll.Y < 0) _scroll.Y = l.Y;
            _scroll.X = 0;
        }
    }

    // The text lies inside the padding, shifted by the scroll.
    Matrix3x2 TextMatrix(in Matrix3x2 world) => Matrix3x2.CreateTranslation(Padding - _scroll.X, Padding - _scroll.Y) * world;

    /// <summary>The character index under a point of the input's own space.</summary>
    public int IndexAt(Vector2 local)
    {
        // Undoes the shift TextMatrix applies when drawing; the two must stay the same or presses
        // land beside the characters.
        var p = local - new Vector2(Padding - _scroll.X, Padding - _scroll.Y);
        return ClampIndex(CharacterIndexAtInner(p));
    }

    int CharacterIndexAtInner(Vector2 p)
    {
        // The layout is drawn in the inner box: the field's own lookup works on a box that size.
        var layout = LaidOut;
        var lines = layout.Lines;
        if (lines.Count == 0) return 0;
        // Must equal the offset in DrawSelf. It turns negative when the text is taller than the
        // inner box, which keeps it centred.
        float top = _multiline ? 0 : (Height - 2 * Padding - layout.Height) / 2;
        p.Y -= top;
        int l = 0;
        while (l < lines.Count - 1 && p.Y > lines[l].Y + lines[l].Height + LineSpacing / 2) l++;
        var line = lines[l];
        float x = p.X - TextDrawing.LineX(line, InnerWidth, Align, 1);
        var source = layout.Source;
        for (int s = line.FirstSegment; s < line.FirstSegment + line.SegmentCount; s++)
        {
            var seg = layout.Segments[s];
            if (x > seg.X + seg.Width) continue;
            for (int i = seg.Start; i < seg.Start + seg.Length; i += TextLayout.RuneLength(source, i))
            {
                int next = i + TextLayout.RuneLength(source, i);
                // The nearer edge wins: for a character from 10 to 20, x 14 puts the caret before
                // it and x 16 after it.
                float mid = seg.X + (layout.XOf(seg, i) + layout.XOf(seg, next)) / 2;
                if (x < mid) return i;
            }
            return seg.Start + seg.Length;
        }
        int end = line.End;
        // Past the end of a line the caret goes before the break; after it, it would stand on the
        // next line.
        if (EndsWithBreak(layout, line)) end--;
        return Math.Max(line.Start, Math.Min(end, source.Length));
    }

    // --- pointer ---------------------------------------------------------------------------

    protected internal override void OnEvent(UiEvent e)
    {
        base.OnEvent(e);
        switch (e.Kind)
        {
            case UiEventKind.TouchBegin:
            {
                int at = IndexAt(ScreenToLocal(e.Position));
                bool extend = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
                _caret = at;
                // With shift held the anchor stays, so the press extends the selection from there.
                if (!extend) _anchor = at;
                _selectingByPointer = true;
                _blink = 0;
                e.StopPropagation();
                break;
            }
            case UiEventKind.TouchMove when _selectingByPointer:
                _caret = IndexAt(ScreenToLocal(e.Position));
                KeepCaretInView();
                UiRoot.Instance.CancelClick(e.TouchId);
                e.StopPropagation();
                break;
            case UiEventKind.TouchEnd:
                _selectingByPointer = false;
                break;
        }
    }

    void FocusGained()
    {
        _blink = 0;
        // The flag keeps the input from being registered twice when focus is reported again.
        if (!_ticking)
        {
            _ticking = true;
            UiRoot.Instance.AddTicker(this);
        }
    }

    /// <summary>
    /// Reached from the focus event, from Tick and on disposal; _ticking makes a repeated call
    /// harmless. The selection is dropped and a held key stops repeating.
    /// </summary>
    void FocusLost()
    {
        _anchor = _caret;
        _selectingByPointer = false;
        _repeatKey = KeyCode.None;
        if (_ticking)
        {
            _ticking = false;
            UiRoot.RemoveTickerIfExists(this);
        }
    }

    // --- keyboard --------------------------------------------------------------------------

    void ITickable.Tick(float seconds)
    {
        // Takes itself off the tickers when focus went elsewhere without the event having done so.
        if (!IsFocused || IsDisposed)
        {
            FocusLost();
            return;
        }
        _blink += seconds;
        if (!Editable) return;
        // Keys act before typed characters, so what is typed in the same frame lands where the
        // keys left the caret.
        HandleKeys(seconds);
        if (Input.TypedCharacterCount == 0) return;
        // What was typed in the frame goes in as one edit.
        _typed.Clear();
        for (int i = 0; i < Input.TypedCharacterCount; i++)
            if (Rune.TryCreate(Input.GetTypedCharacter(i), out var rune)) AppendRune(_typed, rune);
        ReplaceSelection(_typed.ToString());
    }



    void HandleKeys(float seconds)
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) SelectAll();
            if (Input.GetKeyDown(KeyCode.C)) Copy();
            if (Input.GetKeyDown(KeyCode.X)) Cut();
            if (Input.GetKeyDown(KeyCode.V)) Paste();
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (_multiline) ReplaceSelection("\n");
            else Dispatch(UiEventKind.Submit);
        }
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(ctrl || !_multiline ? 0 : LineStartOf(_caret), shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(ctrl || !_multiline ? Text.Length : LineEndOf(_caret), shift);

        // Keys held down repeat after a moment, as the system's own text boxes do.
        for (int k = 0; k < RepeatingKeys.Length; k++)
        {
            var key = RepeatingKeys[k];
            if (Input.GetKeyDown(key))
            {
                // The key pressed last takes over the repeating, even if an earlier one is still
                // down.
                _repeatKey = key;
                _repeatTimer = RepeatDelay;
                Act(key, ctrl, shift);
            }
        }
        if (_repeatKey != KeyCode.None)
        {
            if (!Input.GetKey(_repeatKey)) _repeatKey = KeyCode.None;
            else if ((_repeatTimer -= seconds) <= 0)
            {
                // Adding keeps the overshoot, so the rate stays even: a timer at -0.01 goes to
                // 0.03. A long frame still gives one repeat.
                _repeatTimer += RepeatInterval;
                Act(_repeatKey, ctrl, shift);
            }
        }
    }

    void Act(KeyCode key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                // With nothing selected, the character or word before the caret is selected first
                // and then replaced by nothing. At index 0 both ends stay equal and nothing
                // changes.
                if (SelectionLength == 0) _anchor = ctrl ? WordStart(_caret) : Previous(_caret);
                ReplaceSelection("");
                break;
            case KeyCode.Delete:
                if (SelectionLength == 0) _anchor = ctrl ? WordEnd(_caret) : Next(_caret);
                ReplaceSelection("");
                break;
            case KeyCode.LeftArrow:
                // Without shift, an arrow only collapses a selection to its edge: with 3 to 7
                // selected, Left goes to 3 and Right to 7.
                if (!shift && SelectionLength > 0) MoveCaret(SelectionStart, false);
                else MoveCaret(ctrl ? WordStart(_caret) : Previous(_caret), shift);
                break;
            case KeyCode.RightArrow:
                if (!shift && SelectionLength > 0) MoveCaret(SelectionStart + SelectionLength, false);
                else MoveCaret(ctrl ? WordEnd(_caret) : Next(_caret), shift);
                break;
            case KeyCode.UpArrow:
            case KeyCode.DownArrow:
                if (!_multiline) MoveCaret(key == KeyCode.UpArrow ? 0 : Text.Length, shift);
                else MoveCaret(LineNeighbour(key == KeyCode.UpArrow ? -1 : 1), shift);
                break;
        }
    }

    void MoveCaret(int index, bool extend)
    {
        _caret = ClampIndex(index);
        if (!extend) _anchor = _caret;
        _blink = 0;
        KeepCaretInView();
    }

    int LineNeighbour(int direction)
    {
        // Keeps the caret's x and aims at the middle of the target line. Padding and scroll are
        // added because IndexAt takes them off again.
        var (line, x) = CaretAt(_caret);
        var lines = LaidOut.Lines;
        int target = line + direction;
        if (target < 0) return 0;
        if (target >= lines.Count) return Text.Length;
        var l = lines[target];
        return IndexAt(new Vector2(x + Padding - _scroll.X, l.Y + l.Height / 2 + Padding - _scroll.Y));
    }

    int LineStartOf(int index)
    {
        var (line, _) = CaretAt(index);
        return LaidOut.Lines[line].Start;
    }

    int LineEndOf(int index)
    {
        var layout = LaidOut;
        var (line, _) = CaretAt(index);
        var l = layout.Lines[line];
        // In "ab\ncd" End on the first line stops at 2, before the break; index 3 would already be
        // the second line.
        int end = EndsWithBreak(layout, l) ? l.End - 1 : l.End;
        return Math.Min(end, Text.Length);
    }

    /// <summary>
    /// Skips white space, then the word before it: in "one two" followed by two spaces, index 9
    /// goes to 7 and then to 4. Punctuation counts as part of a word.
    /// </summary>
    int WordStart(int i)
    {
        var t = Text;
        while (i > 0 && char.IsWhiteSpace(t[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(t[i - 1])) i--;
        return i;
    }

    int WordEnd(int i)
    {
        var t = Text;
        while (i < t.Length && char.IsWhiteSpace(t[i])) i++;
        while (i < t.Length && !char.IsWhiteSpace(t[i])) i++;
        return i;
    }

    /// <summary>Copies the selection to the clipboard (a password is never copied).</summary>
    public void Copy()
    {
        if (_password || SelectionLength == 0) return;
        Clipboard.Text = SelectedText;
    }

    public void Cut()
    {
        if (_password || SelectionLength == 0 || !Editable) return;
        // Has to come before the replacement, which drops the selection.
        Clipboard.Text = SelectedText;
        ReplaceSelection("");
    }

    public void Paste()
    {
        if (!Editable) return;
        var text = Clipboard.Text;
        // An empty clipboard leaves the selection alone instead of deleting it.
        if (text.Length > 0) ReplaceSelection(text);
    }

    // --- drawing ---------------------------------------------------------------------------

    protected internal override void DrawSelf(DrawContext context, in Matrix3x2 world, float alpha)
    {
        var box = new RectF(0, 0, Width, Height);
        Shapes.FillRect(context, world, box, DrawContext.Fade(BackgroundColor, alpha));
        var layout = LaidOut;
        var inner = new RectF(Padding, Padding, InnerWidth, MathF.Max(0, Height - 2 * Padding));
        // The clip is the bounds of the transformed inner box, so for a rotated input it is larger
        // than the box itself. The finally block keeps push and pop paired if drawing throws.
        context.PushClip(Quad.Transform(inner, world).Bounds);
        try
        {
            var m = TextMatrix(world);
            float top = _multiline ? 0 : (inner.Height - layout.Height) / 2;
            var textWorld = Matrix3x2.CreateTranslation(0, top) * m;
            bool focused = IsFocused;
            // Drawn before the text so the glyphs lie on top of it; the caret comes last, over
            // both.
            if (focused && SelectionLength > 0) DrawSelection(context, textWorld, alpha);
            if (Text.Length == 0 && Placeholder.Length > 0) context.Canvas.DrawText(Placeholder, textWorld, FontSize, DrawContext.Fade(PlaceholderColor, alpha));
            else TextDrawing.Draw(context, layout, textWorld, alpha, inner.Width, layout.Height, Align, VerticalTextAlign.Top, 1, OutlineWidth, OutlineColor);
            // At 0.3 seconds the caret shows, at 0.7 it is hidden, and at 1.2 the remainder 0.2
            // shows it again.
            if (focused && Editable && (_blink % (2 * BlinkSeconds)) < BlinkSeconds)
            {
                var (line, x) = CaretAt(_caret);
                float y = layout.Lines.Count > 0 ? layout.Lines[line].Y : 0;
                float h = layout.Lines.Count > 0 ? layout.Lines[line].Height : FontSize;
                Shapes.FillRect(context, textWorld, new RectF(x, y, MathF.Max(1, FontSize / 14), h), DrawContext.Fade(CaretColor, alpha));
            }
        }
        finally
        {
            context.PopClip();
        }
    }

    void DrawSelection(DrawContext context, in Matrix3x2 textWorld, float alpha)
    {
        int from = SelectionStart, to = SelectionStart + SelectionLength;
        var (l0, x0) = CaretAt(from);
        var (l1, x1) = CaretAt(to);
        var lines = LaidOut.Lines;
        var color = DrawContext.Fade(SelectionColor, alpha);
        for (int l = l0; l <= l1 && l < lines.Count; l++)
        {
            var line = lines[l];
            float left = l == l0 ? x0 : TextDrawing.LineX(line, InnerWidth, Align, 1);
            // Lines before the last are filled a little past their end, marking the selected
            // break; an empty line at font size 20 still gets a strip 6 wide.
            float right = l == l1 ? x1 : TextDrawing.LineX(line, InnerWidth, Align, 1) + line.Width + FontSize * 0.3f;
            Shapes.FillRect(context, textWorld, new RectF(left, line.Y, MathF.Max(0, right - left), line.Height), color);
        }
    }

    protected override void OnDispose()
    {
        // Takes the input off the root's tickers, which would otherwise still hold it.
        FocusLost();
        base.OnDispose();
    }
}
