/*
 * Checks two GameUtils helpers: random strings made of ASCII letters and digits, and the UTF-8
 * conversion between strings and bytes in both directions.
 */
using System.Text;

namespace Game.Tests;

public sealed class GameUtilsTests
{
    [Fact]
    public void GenerateRandomString_gives_letters_and_digits_of_the_asked_length()
    {
        Assert.Equal("", GameUtils.GenerateRandomString(0));
        var seen = new HashSet<string>();
        for (int i = 0; i < 50; i++)
        {
            var s = GameUtils.GenerateRandomString(8);
            Assert.Equal(8, s.Length);
            Assert.All(s, c => Assert.True(char.IsAsciiLetterOrDigit(c), $"'{c}' is not a letter or digit"));
            seen.Add(s);
        }
        // Fifty strings of 8 characters should practically never repeat; the limit of 45 leaves
        // room for chance and still catches a generator that restarts from the same seed.
        Assert.True(seen.Count > 45, "consecutive results should differ");
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtils.GenerateRandomString(-1));
    }

    [Fact]
    public void String2Bytes_is_utf8_without_byte_order_mark_and_round_trips()
    {
        var bytes = GameUtils.String2Bytes("玩家A");
        Assert.Equal(Encoding.UTF8.GetBytes("玩家A"), bytes);
        // A byte order mark would put three extra bytes before the text.
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        Assert.Equal("玩家A", GameUtils.Bytes2String(bytes));
        Assert.Throws<ArgumentNullException>(() => GameUtils.String2Bytes(null!));
    }
}
