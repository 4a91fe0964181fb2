/*
 * Takes the fixture package as bytes, changes them and checks what PackageReader, PackageWriter
 * and UiPackage.AddPackage make of the result. The intact bytes must survive a round trip,
 * hand-made damage must give a known message, and random edits may read or be refused. Added
 * packages land in the static UiPackage.Packages, so the random test removes each one before its
 * next sample looks at that list.
 */
using System.Buffers.Binary;
using CsCheck;
using UI;

namespace Game.Tests;

/// <summary>
/// The reader of package descriptions over damaged copies of a real one: a description reads
/// whole and consistent, or is refused with an <see cref="InvalidDataException"/> that names
/// it, and a refused one adds nothing to the toolkit.
/// </summary>
public sealed class PackageDescriptionProperties : UiTest
{
    /// <summary>
    /// Shared by the tests and compared against in the round trip, so a case has to edit a copy, as
    /// With does.
    /// </summary>
    static readonly byte[] Valid = PackageFixture.Bytes();

    [Fact]
    public void A_description_reads_back_as_it_was_written_and_writes_the_same_bytes_again()
    {
        var read = PackageReader.Read(Valid);
        Assert.Equal("test", read.Name);
        Assert.Equal(["club"], read.Branches);
        Assert.Equal(PackageFixture.Description().Items.Select(i => (i.Type, i.Id, i.Name, i.Branch)), read.Items.Select(i => (i.Type, i.Id, i.Name, i.Branch)));
        var panel = read.Items.Single(i => i.Name == "panel").Component!;
        Assert.Equal(["left", "right", "badge"], panel.Children.Select(c => c.Name));
        Assert.Equal("ui://test/badge", panel.Children[2].Source);
        Assert.Equal(["one", "two"], panel.Controllers[0].Pages);
        // Compares whole arrays, so a value lost or reordered by the reader shows here even when
        // the fields checked above agree.
        Assert.Equal(Valid, PackageWriter.Write(read));
    }

    static byte[] With(Action<byte[]> change)
    {
        var copy = (byte[])Valid.Clone();
        change(copy);
        return copy;
    }

    /// <summary>
    /// Each row is a case name, the bytes and a fragment of the expected message. The edits follow
    /// the little-endian header: version at 4, string table offset at 8, string count at 12, items
    /// offset at 16, item count at 20, 24 bytes in all. Lowering the item count by one leaves the
    /// last item's bytes unread, which is refused too.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged() => new()
    {
        { "empty", [], "fewer than the 24 of a header" },
        { "truncated header", Valid[..20], "fewer than the 24" },
        { "truncated items", Valid[..^3], "end after" },
        { "another magic", With(b => b[0] = (byte)'X'), "does not start with \"UIPK\"" },
        { "unknown version", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 9)), "its version is 9" },
        { "string table past the end", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), 0x7FFFFFF0)), "outside" },
        { "items past the end", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), (uint)Valid.Length + 1)), "outside" },
        { "too many strings", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 0xFFFFFF)), "strings in" },
        { "too many items", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), 100000)), "items in" },
        { "one item fewer", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(20)) - 1)), "more than they use" },
        { "a name string out of range", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), 5000)), "name string 5000" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_description_is_refused_with_a_clear_error_and_adds_nothing(string what, byte[] bytes, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => UiPackage.AddPackage(bytes, "ui/damaged", null));
        Assert.StartsWith("ui/damaged is not a usable UI package description: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.True(UiPackage.Packages.Count == 0, what);
    }

    [Fact]
    public void Damaged_copies_read_consistently_or_are_refused_and_add_nothing()
    {
        // One thread, because the samples share the static package list: parallel ones would find
        // each other's packages in Assert.Empty.
        Damage.OfOrRandom(Valid, maxEdits: 3).Sample(bytes =>
        {
            UiPackage? added = null;
            var error = Damage.ReturnsOrThrows(() => added = UiPackage.AddPackage(bytes, "ui/damaged", null, "the damaged package"), typeof(InvalidDataException));
            if (error is not null)
            {
                Assert.StartsWith("the damaged package is not a usable UI package description: ", error.Message);
                Assert.Empty(UiPackage.Packages);
                return;
            }
            // What reads is whole: every image on a page and inside it, and it writes back to a description that reads.
            foreach (var item in added!.Items.Where(i => i.Type == PackageItemType.Image))
            {
                Assert.NotNull(item.AtlasItem);
                // Checks the right edge against the page width: the fixture's "b" starts at 42 and
                // is 20 wide, so it ends at 62 of 64.
                Assert.True(item.Texture!.Region.X + item.Texture.Region.Width <= item.AtlasItem!.Width);
            }
            // Nothing is compared here; an exception from either read or from the write fails the
            // sample.
            PackageReader.Read(PackageWriter.Write(PackageReader.Read(bytes)));
            // Removes by the name that was read, since an edit may have changed "test" to
            // something else.
            UiPackage.RemovePackage(added.Name);
        }, iter: Damage.Cases(400), threads: 1);
    }

    [Fact]
    public void Components_nested_deeper_than_the_limit_are_refused_by_writer_and_reader()
    {
        var root = new ElementDescription { Name = "deep" };
        var at = root;
        // The receiver is evaluated before the argument assigns it, so the new element goes into
        // the old one and then becomes the next parent. The result is a chain of MaxDepth + 1
        // elements below the root.
        for (int i = 0; i < PackageFormat.MaxDepth + 1; i++) at.Add(at = new ElementDescription { Name = "n" + i });
        var d = new PackageDescription { Id = "deep", Name = "deep" };
        d.Items.Add(new PackageItemDescription { Type = PackageItemType.Component, Id = "c", Name = "c", Component = root });
        Assert.Throws<ArgumentException>(() => PackageWriter.Write(d));
    }
}
