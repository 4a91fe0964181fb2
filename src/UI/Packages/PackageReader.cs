/*
 * Decodes a package description in stages, each relying on the one before. The header's offsets
 * and counts are checked first, then the string table is decoded, because the package header and
 * the items name their texts by index into it. Images are checked against their atlas pages last,
 * when all items are known. Each section is read through its own Cursor, which cannot pass the
 * section's end; after the fixed header, End also demands that no bytes are left over. A violation
 * raises a FormatFault, which Read turns into InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;

namespace UI;

/// <summary>
/// Reads the binary description of <see cref="PackageFormat"/> and checks all of it before
/// anything uses it: a damaged description (truncated, another version, counts, offsets or
/// string indices past the end, an image on a missing atlas page or outside it) throws
/// <see cref="InvalidDataException"/> naming the package and what is wrong, and nothing of it
/// is kept. It never reads outside the bytes it was given.
/// </summary>
public static class PackageReader
{
    /// <summary>
    /// Throws DecoderFallbackException on malformed bytes, where Encoding.UTF8 would silently
    /// substitute U+FFFD; the string loop relies on that exception.
    /// </summary>
    [NotProcessState("a decoder with fixed settings that keeps nothing between calls")]
    static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <param name="bytes">The description.</param>
    /// <param name="source">What the bytes are (a path, a package key), for the error messages.</param>
    public static PackageDescription Read(ReadOnlySpan<byte> bytes, string source = "UI package")
    {
        try
        {
            return ReadChecked(bytes);
        }
        catch (FormatFault f)
        {
            throw new InvalidDataException($"{source} is not a usable UI package description: {f.Message}");
        }
    }

    static PackageDescription ReadChecked(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < PackageFormat.HeaderSize) throw new FormatFault($"it has {bytes.Length} bytes, fewer than the {PackageFormat.HeaderSize} of a header");
        if (!bytes[..4].SequenceEqual(PackageFormat.Magic)) throw new FormatFault("it does not start with \"UIPK\"");
        var header = new Cursor(bytes, 4, bytes.Length, "header");
        ushort version = header.U16();
        if (version != PackageFormat.Version) throw new FormatFault($"its version is {version}; this program reads version {PackageFormat.Version}");
        // The flags are read only to step over them; their value is not checked.
        header.U16();
        // These calls must keep the order of the fields. From offset 4, the 2 + 2 + 16 bytes read
        // bring the cursor to 24, the header size.
        uint stringsOffset = header.U32(), stringCount = header.U32(), itemsOffset = header.U32(), itemCount = header.U32();
        // Once both checks pass, 24 <= stringsOffset <= itemsOffset <= length holds, so the later
        // casts to int lose nothing and the unsigned subtractions cannot wrap around.
        if (stringsOffset < PackageFormat.HeaderSize || stringsOffset > bytes.Length) throw new FormatFault($"its string table starts at {stringsOffset}, outside its {bytes.Length} bytes");
        if (itemsOffset < stringsOffset || itemsOffset > bytes.Length) throw new FormatFault($"its items start at {itemsOffset}, outside {stringsOffset}..{bytes.Length}");
        // Each string takes two bytes at least, each item 25: a count beyond that is damage, caught before any allocation.
        if (stringCount == 0 || stringCount > (itemsOffset - stringsOffset) / 2) throw new FormatFault($"it claims {stringCount} strings in {itemsOffset - stringsOffset} bytes");
        if (itemCount > (bytes.Length - itemsOffset) / 25) throw new FormatFault($"it claims {itemCount} items in {bytes.Length - itemsOffset} bytes");

        var table = new Cursor(bytes, (int)stringsOffset, (int)itemsOffset, "string table");
        var strings = new string[stringCount];
        for (int i = 0; i < strings.Length; i++)
        {
            int length = table.U16();
            var raw = table.Bytes(length);
            try
            {
                strings[i] = s_strictUtf8.GetString(raw);
            }
            catch (DecoderFallbackException)
            {
                throw new FormatFault($"string {i} is not UTF-8");
            }
        }
        if (strings[0].Length != 0) throw new FormatFault("its first string is not empty");
        // The table has to end exactly where the items start.
        table.End();

        // This section lies before the string table but is read after it, since its fields are
        // indices into the decoded strings.
        var info = new Cursor(bytes, PackageFormat.HeaderSize, (int)stringsOffset, "package header", strings);
        var package = new PackageDescription { Id = info.Str(), Name = info.Str() };
        if (package.Name.Length == 0) throw new FormatFault("the package has no name");
        int branchCount = info.U16();
        for (int i = 0; i < branchCount; i++) package.Branches.Add(info.Str());
        info.End();

        var items = new Cursor(bytes, (int)itemsOffset, bytes.Length, "items", strings);
        // Ids are compared ordinally, so "a1" and "A1" are two ids. Uniqueness matters later:
        // CheckImages builds a dictionary by id, which would throw ArgumentException on a
        // duplicate.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (uint i = 0; i < itemCount; i++)
        {
            var type = (PackageItemType)items.U8();
            var item = new PackageItemDescription { Type = type, Id = items.Str(), Name = items.Str(), Branch = items.Str(), Width = items.I32(), Height = items.I32() };
            string what = $"item {i} ({item.Name})";
            if (item.Id.Length == 0 || item.Name.Length == 0) throw new FormatFault($"{what} has no id or no name");
            if (!ids.Add(item.Id)) throw new FormatFault($"{what} repeats the id {item.Id}");
            if (item.Width < 0 || item.Height < 0) throw new FormatFault($"{what} has a negative size");
            if (item.Branch.Length > 0 && !package.Branches.Contains(item.Branch)) throw new FormatFault($"{what} is for the branch {item.Branch}, which the package does not name");
            uint length = items.U32();
            // A plain cast would turn a length of 0xFFFFFFFF into -1, which would pass the bounds
            // check. Clamped to int.MaxValue, it exceeds what is left and is refused.
            var data = items.Sub((int)Math.Min(length, int.MaxValue), what);
            switch (type)
            {
                case PackageItemType.Image:
                    item.Atlas = data.Str();
                    item.Region = data.Rect();
                    byte hasGrid = data.U8();
                    if (hasGrid > 1) throw new FormatFault($"{what} has a grid flag of {hasGrid}");
                    if (hasGrid == 1) item.Grid = data.Rect();
                    break;
                case PackageItemType.Atlas:
                case PackageItemType.Sound:
                    item.File = data.Str();
                    item.Extension = data.Str();
                    if (item.File.Length == 0) throw new FormatFault($"{what} names no file");
                    break;
                case PackageItemType.Component:
                    item.Component = Node(ref data, 0);
                    break;
                default:
                    throw new FormatFault($"{what} has the unknown type {(byte)type}");
            }
            // An item whose data is longer than its type uses is refused here, even though the
            // outer cursor already stands at the next item.
            data.End();
            package.Items.Add(item);
        }
        items.End();
        CheckImages(package);
        return package;
    }

    /// <summary>
    /// Guarantees that each image's page exists, which UiPackage needs when it looks the page up by
    /// id. Regions may touch the page's edge: on a page 256 wide, X 200 with width 56 passes and
    /// width 57 does not. A grid is measured from its region's corner, not the page's, and may have
    /// zero width or height, while a region may not.
    /// </summary>
    static void CheckImages(PackageDescription package)
    {
        var atlases = package.Items.Where(i => i.Type == PackageItemType.Atlas).ToDictionary(i => i.Id, StringComparer.Ordinal);
        foreach (var image in package.Items.Where(i => i.Type == PackageItemType.Image))
        {
            if (!atlases.TryGetValue(image.Atlas, out var atlas)) throw new FormatFault($"the image {image.Name} lies on the atlas page \"{image.Atlas}\", which the package lacks");
            var r = image.Region;
            if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > atlas.Width || r.Y + r.Height > atlas.Height)
                throw new FormatFault($"the image {image.Name} at {r} is not inside its {atlas.Width}x{atlas.Height} atlas page");
            if (image.Grid is { } g && (g.X < 0 || g.Y < 0 || g.Width < 0 || g.Height < 0 || g.X + g.Width > r.Width || g.Y + g.Height > r.Height))
                throw new FormatFault($"the nine-slice grid {g} of the image {image.Name} is not inside its {r.Width}x{r.Height} region");
        }
    }

    /// <summary>
    /// Reads one element and, recursively, its children, in the order PackageWriter.Node writes
    /// them. The cursor is passed by ref because it is a struct: a copy would advance alone, and
    /// the caller would read the same bytes again. The root has depth 0, so 64 levels, depths 0 to
    /// 63, are accepted.
    /// </summary>
    static ElementDescription Node(ref Cursor c, int depth)
    {
        if (depth >= PackageFormat.MaxDepth) throw new FormatFault($"components nest deeper than {PackageFormat.MaxDepth} levels");
        var type = c.Str();
        var source = c.Str();
        // Index 0 gives "", which stands for an absent value here: an empty type becomes
        // "component" and an empty source null.
        var d = new ElementDescription { Type = type.Length == 0 ? "component" : type, Source = source.Length == 0 ? null : source, Name = c.Str() };
        int properties = c.U16();
        // A property is two string indices, 8 bytes; a count too large for the remaining data
        // fails here, before the loop starts.
        c.Need(properties * 8L);
        // Arguments are evaluated left to right, so the key is read before the value.
        for (int i = 0; i < properties; i++) d.Set(c.Str(), c.Str());
        int controllers = c.U8();
        for (int i = 0; i < controllers; i++)
        {
            var controller = new ControllerDescription { Name = c.Str(), Selected = c.U16() };
            int pages = c.U8();
            c.Need(pages * 4L);
            for (int p = 0; p < pages; p++) controller.Pages.Add(c.Str());
            d.Controllers.Add(controller);
        }
        int children = c.U16();
        // The smallest node takes 17 bytes: three indices (12), the property count (2), the
        // controller count (1) and the child count (2).
        c.Need(children * 17L);
        for (int i = 0; i < children; i++) d.Children.Add(Node(ref c, depth + 1));
        return d;
    }

    /// <summary>A fault of the bytes, turned into the one message of <see cref="Read"/>.</summary>
    sealed class FormatFault(string message) : Exception(message);

    /// <summary>Reads a part of the description, and nothing outside that part.</summary>
    ref struct Cursor
    {
        readonly ReadOnlySpan<byte> _bytes;
        readonly string _part;
        readonly string[]? _strings;
        /// <summary>
        /// Exclusive end of the part. Like _at, it counts from the start of the whole description,
        /// so positions in error messages do too.
        /// </summary>
        readonly int _end;
        int _at;

        public Cursor(ReadOnlySpan<byte> bytes, int start, int end, string part, string[]? strings = null)
        {
            _bytes = bytes;
            _at = start;
            _end = end;
            _part = part;
            _strings = strings;
        }

        /// <summary>
        /// Checks without advancing, so callers can also test a whole run of entries before reading
        /// the first.
        /// </summary>
        public void Need(long count)
        {
            if (count > _end - _at) throw new FormatFault($"the {_part} end after {_end - _at} of {count} more bytes (at byte {_at})");
        }

        ReadOnlySpan<byte> Take(int count)
        {
            Need(count);
            var s = _bytes.Slice(_at, count);
            _at += count;
            return s;
        }

        public ReadOnlySpan<byte> Bytes(int count) => Take(count);

        public byte U8() => Take(1)[0];

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        /// <summary>
        /// Cursors made without a string table, those of the header and of the table itself, refuse
        /// every index. The message subtracts 4 because U32 has already moved past the index.
        /// </summary>
        public string Str()
        {
            uint index = U32();
            if (_strings is null || index >= _strings.Length) throw new FormatFault($"the {_part} name string {index} of {_strings?.Length ?? 0} (at byte {_at - 4})");
            return _strings[index];
        }

        public RectF Rect() => new(I32(), I32(), I32(), I32());

        /// <summary>
        /// Moves this cursor past the whole part at once and hands back a separate one for its
        /// contents, sharing the string table. How much of the part is then read does not affect
        /// where the next item starts.
        /// </summary>
        public Cursor Sub(int length, string part)
        {
            Need(length);
            var sub = new Cursor(_bytes, _at, _at + length, part, _strings);
            _at += length;
            return sub;
        }

        public void End()
        {
            if (_at != _end) throw new FormatFault($"the {_part} hold {_end - _at} bytes more than they use (at byte {_at})");
        }
    }
}
