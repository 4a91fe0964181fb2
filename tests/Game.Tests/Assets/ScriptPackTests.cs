/*
 * Checks the script pack format and the byte substitution that scrambles it. Packs are built by
 * ScriptPack.Write or WriteScrambled; a scrambled one must pass through Substitute with the key
 * table before Read can hand its entries to a callback. The substitution is tested separately in
 * its chosen, vector and multi-core forms against a plain table lookup. The remaining tests pin
 * the header bytes, the two tables being inverses, and how Read reports cut or empty packs.
 */
using System.Runtime.Intrinsics.X86;
using System.Text;
using CsCheck;
using Assets;

namespace Game.Tests;

public sealed class ScriptPackTests
{
    static readonly ContentKeys Keys = ContentKeys.Current;

    /// <summary>
    /// Substitute changes the given array in place, so the caller's file is plain afterwards. Names
    /// and contents are collected in callback order, which lets callers check the order of entries
    /// too.
    /// </summary>
    static List<(string, byte[])> ReadScrambled(byte[] file)
    {
        var read = new List<(string, byte[])>();
        ScriptPack.Substitute(file, Keys.CopyScriptPackTable());
        var result = ScriptPack.Read(file, (n, c) => read.Add((n, c)));
        Assert.True(result.IsComplete, result.Problem);
        return read;
    }

    [Fact]
    public void Entries_survive_scrambling_and_reading_in_order()
    {
        // Names of up to 300 characters cover length prefixes of one and of two bytes, and a list
        // of 0 entries covers the empty pack.
        Gen.Select(Gen.String[0, 300], Gen.Byte.Array[0, 2000]).List[0, 20].Sample(entries =>
        {
            var input = entries.Select(e => (e.Item1, e.Item2)).ToList();
            var read = ReadScrambled(ScriptPack.WriteScrambled(input, Keys));
            Assert.Equal(input.Count, read.Count);
            for (int i = 0; i < input.Count; i++)
            {
                // Names go through UTF-8, so lone surrogates come back replaced; compare encoded.
                Assert.Equal(Encoding.UTF8.GetBytes(input[i].Item1), Encoding.UTF8.GetBytes(read[i].Item1));
                Assert.Equal(input[i].Item2, read[i].Item2);
            }
        }, iter: 200);
    }

    [Fact]
    public void Substituting_a_large_array_on_several_cores_gives_the_table_lookup()
    {
        var table = Keys.CopyScriptPackTable();
        // The 77 extra bytes make the length, 5,242,957, no multiple of a power of two, so
        // dividing the work leaves an uneven rest that must be substituted too.
        var data = new byte[5 * (1 << 20) + 77];
        new Random(3).NextBytes(data);
        // Has to be computed before ShareOut, which overwrites data in place.
        var expected = data.Select(b => table[b]).ToArray();
        ByteSubstitution.ShareOut(data, table);
        Assert.Equal(expected, data);
    }

    /// <summary>The form that <see cref="ScriptPack.Substitute(Span{byte}, ReadOnlySpan{byte})"/> chooses, and each vector form this processor has.</summary>
    public static TheoryData<string> SubstitutionForms
    {
        get
        {
            // A vector form is listed only if the processor supports it, since calling an
            // unsupported intrinsic throws PlatformNotSupportedException.
            var forms = new TheoryData<string> { "chosen" };
            if (Avx512Vbmi.IsSupported) forms.Add("avx512");
            if (Avx2.IsSupported) forms.Add("avx2");
            return forms;
        }
    }

    [Theory]
    [MemberData(nameof(SubstitutionForms))]
    public void The_vector_substitution_gives_the_table_lookup_for_every_length_and_byte(string form)
    {
        var table = Keys.CopyScriptPackTable();
        void Substitute(byte[] data)
        {
            if (form == "chosen")
            {
                ScriptPack.Substitute(data.AsSpan(), table);
                return;
            }
            // The vector forms return how many leading bytes they have replaced. The scalar form
            // must start exactly there: starting earlier would substitute some bytes twice,
            // starting later would leave some untouched.
            int done = form == "avx512" ? ByteSubstitution.ApplyAvx512(data, table) : ByteSubstitution.ApplyAvx2(data, table);
            ByteSubstitution.ApplyScalar(data.AsSpan(done), table);
        }
        // Lengths from 0 to 700 cover the empty array, arrays shorter than one vector, and tails
        // of many sizes.
        Gen.Byte.Array[0, 700].Sample(bytes =>
        {
            var expected = bytes.Select(b => table[b]).ToArray();
            Substitute(bytes);
            Assert.Equal(expected, bytes);
        }, iter: 300);
        // Byte i becomes table[i], so substituting 0 to 255 in order must reproduce the table
        // itself, which covers each byte value once.
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        Substitute(all);
        Assert.Equal(table, all);
    }

    [Fact]
    public void A_name_of_200_bytes_has_a_two_byte_length_prefix()
    {
        // The count 1 takes four bytes, low byte first. The length follows in groups of seven
        // bits, lowest first, with the high bit set when more follow: 200 is 72 + 1 * 128, so the
        // bytes are 72 + 128 = 0xC8 and then 0x01.
        var bytes = ScriptPack.Write([(new string('a', 200), [1, 2])]);
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0xC8, 0x01 }, bytes[..6]);
    }

    [Fact]
    public void The_file_is_scrambled_and_the_table_undoes_the_inverse()
    {
        var plain = ScriptPack.Write([("main", "print('hi')"u8.ToArray())]);
        var file = ScriptPack.WriteScrambled([("main", "print('hi')"u8.ToArray())], Keys);
        Assert.NotEqual(plain, file);
        for (int b = 0; b < 256; b++) Assert.Equal(b, Keys.ScriptPackTable[Keys.ScriptPackInverseTable[b]]);
    }

    [Theory]
    [InlineData(6, 0)]   // count and the first name's length only
    [InlineData(14, 0)]  // ends inside the first content
    [InlineData(23, 1)]  // the first entry whole, the second cut
    public void A_pack_shorter_than_its_entries_promise_keeps_what_was_read_and_says_why(int length, int expected)
    {
        // At length 6 the name "a" is present but nothing of its content. The callback runs only
        // for an entry that is there in full, so at 23 it has seen "a" and not "b", and
        // EntriesRead must agree with the number of callbacks.
        var bytes = ScriptPack.Write([("a", "12345"u8.ToArray()), ("b", "67890"u8.ToArray())]);
        var read = new List<string>();
        var result = ScriptPack.Read(bytes.AsSpan(0, length), (n, _) => read.Add(n));
        Assert.False(result.IsComplete);
        Assert.Equal(expected, read.Count);
        Assert.Equal(expected, result.EntriesRead);
    }

    [Fact]
    public void A_count_of_zero_or_less_reads_nothing()
    {
        // The count is signed, so four 0xFF bytes mean -1. That counts as a complete pack, and the
        // two bytes after it are ignored.
        var none = new List<string>();
        Assert.True(ScriptPack.Read(new byte[] { 0, 0, 0, 0 }, (n, _) => none.Add(n)).IsComplete);
        Assert.True(ScriptPack.Read(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 9, 9 }, (n, _) => none.Add(n)).IsComplete);
        Assert.Empty(none);
    }
}
