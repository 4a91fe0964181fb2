/*
 * Drives TextInput with simulated keys, typed text, mouse and clipboard, and checks the text,
 * caret and selection that result. Most tests start with Focused, because typed text reaches an
 * input only while it has the focus. Type, Key, Click, Drag and Step come from the base class and
 * feed the input as a player would. CharacterFilter, the rule behind Restrict, is also tested
 * alone, without an input.
 */
using System.Numerics;
using Engine;
using UI;

namespace Game.Tests;

/// <summary>Text inputs edit as the keyboard says: caret, selection, typed and pasted text, limits, passwords.</summary>
public sealed class TextInputTests : UiTest
{
    /// <summary>
    /// Gains the focus by a real click, so the input must be on the root and have its frame first.
    /// The click also places the caret; a test that needs an exact position sets it afterwards.
    /// </summary>
    TextInput Focused(TextInput input)
    {
        Root.AddChild(input);
        input.SetFrame(100, 100, 400, 40);
        ClickOn(input);
        Assert.True(input.IsFocused);
        return input;
    }

    [Fact]
    public void Typing_moving_the_caret_and_deleting()
    {
        var input = Focused(new TextInput());
        int changes = 0;
        input.On(UiEventKind.Changed, () => changes++);

        Type("helo");
        Assert.Equal("helo", input.Text);
        Assert.Equal(4, input.CaretIndex);
        Key(KeyCode.LeftArrow);
        Type("l");
        Assert.Equal("hello", input.Text);
        Key(KeyCode.End);
        Type(" 世界😀");
        Assert.Equal("hello 世界😀", input.Text);
        Key(KeyCode.Backspace); // the emoji is one character, two UTF-16 units
        Assert.Equal("hello 世界", input.Text);
        Key(KeyCode.Home);
        Key(KeyCode.Delete);
        Assert.Equal("ello 世界", input.Text);
        Key(KeyCode.Backspace); // nothing before the caret
        Assert.Equal("ello 世界", input.Text);
        // The five are "helo", "l", the text with the emoji, the first Backspace and Delete.
        // Arrow, Home and End only move the caret and do not count.
        Assert.Equal(5, changes); // what is typed in a frame is one edit; a key that changes nothing is none
    }

    [Fact]
    public void Shift_with_the_arrows_selects_and_typing_replaces_the_selection()
    {
        var input = Focused(new TextInput { Text = "abcdef" });
        input.CaretIndex = 1;
        // The selection stays anchored at 1 while the caret goes to 3, which covers the characters
        // at 1 and 2.
        Key(KeyCode.RightArrow, KeyCode.LeftShift);
        Key(KeyCode.RightArrow, KeyCode.LeftShift);
        Assert.Equal("bc", input.SelectedText);
        Type("X");
        Assert.Equal("aXdef", input.Text);
        Assert.Equal(2, input.CaretIndex);
        Assert.Equal(0, input.SelectionLength);

        Key(KeyCode.A, KeyCode.LeftControl);
        Assert.Equal("aXdef", input.SelectedText);
        Key(KeyCode.LeftArrow); // collapses to the selection's start
        Assert.Equal(0, input.CaretIndex);
        Assert.Equal(0, input.SelectionLength);
    }

    [Fact]
    public void A_press_places_the_caret_and_a_drag_selects()
    {
        var input = Focused(new TextInput { Text = "0123456789" });
        // Screen x of the left edge of character i: the padding plus the measured width of the
        // text before it. The tests add 1 to press just inside that character, close to its left
        // edge, so the caret lands at i.
        float Left(int i) => input.LocalToScreen(new Vector2(input.Padding, 20)).X + Canvas.MeasureText("0123456789"[..i], input.FontSize).X;
        float y = Center(input).Y;
        Click(new Vector2(Left(3) + 1, y));
        Assert.Equal(3, input.CaretIndex);
        Drag(new Vector2(Left(2) + 1, y), new Vector2(Left(7) + 1, y), steps: 3);
        Assert.Equal("23456", input.SelectedText);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_within_the_limits()
    {
        var input = Focused(new TextInput { Text = "12345", MaxLength = 8, Restrict = "0-9" });
        input.SetSelection(1, 2);
        Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("23", Clipboard.Text);
        Key(KeyCode.X, KeyCode.RightControl);
        Assert.Equal("145", input.Text);

        Clipboard.Text = "9a8b7c6d5e4";      // letters are not allowed; only 5 more digits fit
        input.CaretIndex = 3;
        Key(KeyCode.V, KeyCode.LeftControl);
        // The filter runs before the length limit. Three characters are there, so the digits 98765
        // fill the eight and the 4 is dropped; cutting the raw text to five first would have left
        // only 987.
        Assert.Equal("14598765", input.Text);
        Type("1");
        Assert.Equal("14598765", input.Text);  // full
        input.SetSelection(0, 1);
        // The text is full, but the selected character makes room for one.
        Type("z7");                              // z is refused, 7 replaces the selection
        Assert.Equal("74598765", input.Text);
    }

    /// <summary>
    /// Covers ranges, a leading ^ that turns the class round, and a backslash that makes the hyphen
    /// a plain character. The ideographic space passes "^ " because only the ordinary space is
    /// excluded. An empty pattern and a lone ^ accept everything typed here.
    /// </summary>
    [Theory]
    [InlineData("0-9a-f", "09afAg-", "09af")]
    [InlineData("^ ", "a b\u3000c", "ab\u3000c")]
    [InlineData("\\-+", "1-2+3\\", "-+")]
    [InlineData("一-龥", "中文abc字", "中文字")]
    [InlineData("", "any 😀", "any 😀")]
    [InlineData("^", "kept", "kept")]
    public void The_allowed_characters_are_a_character_class(string pattern, string typed, string kept)
    {
        var filter = new CharacterFilter(pattern);
        // Goes by runes, so the emoji is tested as one code point and not as two surrogates.
        Assert.Equal(kept, string.Concat(typed.EnumerateRunes().Where(r => filter.Accepts(r.Value)).Select(r => r.ToString())));
    }

    [Fact]
    public void A_password_shows_dots_and_is_never_copied()
    {
        var input = Focused(new TextInput { Password = true });
        Type("pä😀s");
        Assert.Equal("pä😀s", input.Text);
        var shown = input.LaidOut.Source;
        Assert.Equal(4, shown.Count(c => c == '\u2022'));  // one dot per character
        Assert.DoesNotContain("p", shown);
        // A known text on the clipboard shows that neither copy nor cut wrote to it; the cut must
        // also leave the password as it is.
        Clipboard.Text = "before";
        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.C, KeyCode.LeftControl);
        Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("before", Clipboard.Text);
        Assert.Equal("pä😀s", input.Text);
    }

    [Fact]
    public void Enter_submits_a_single_line_and_breaks_a_multi_line_one()
    {
        var single = Focused(new TextInput());
        int submits = 0;
        single.On(UiEventKind.Submit, () => submits++);
        Type("a\nb"); // a typed line break is not text of a single line
        Key(KeyCode.Return);
        Assert.Equal("ab", single.Text);
        Assert.Equal(1, submits);

        // Has the same frame as the first input; the click in Focused moves the focus over.
        var multi = Focused(new TextInput { Multiline = true });
        Assert.False(single.IsFocused);
        Type("one");
        Key(KeyCode.Return);
        Type("two");
        Assert.Equal("one\ntwo", multi.Text);
        Key(KeyCode.UpArrow);
        // Up takes the caret from 7, the end of "two", to 3, the end of "one".
        Assert.Equal(3, multi.CaretIndex);
        Assert.Equal(2, multi.LineCount);
    }

    [Fact]
    public void A_held_key_repeats()
    {
        var input = Focused(new TextInput { Text = "abcdefghijklmnopqrstuvwxyz" });
        // The key is set down again in each frame, so the 60 steps below count as one long press.
        Step(() => Input.SetKey(KeyCode.Backspace, true));
        for (int i = 0; i < 60; i++) Step(() => Input.SetKey(KeyCode.Backspace, true)); // one second held
        Step(() => Input.SetKey(KeyCode.Backspace, false));
        // A single press would leave 25 letters. The range asks for at least ten deletions without
        // fixing the delay or rate of the repeat.
        Assert.InRange(input.Text.Length, 0, 26 - 10);
    }

    [Fact]
    public void A_press_elsewhere_takes_the_keyboard_away()
    {
        var input = Focused(new TextInput());
        // The input covers x 100 to 500 and y 100 to 140, so this point is well outside it.
        Click(new Vector2(1000, 600));
        Assert.False(input.IsFocused);
        Type("x");
        Assert.Equal("", input.Text);
    }
}
