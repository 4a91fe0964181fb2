/*
 * Serializes a package into separate buffers and joins them at the end, because the header needs
 * offsets and counts that are known only once everything else is written. Items come first, then
 * the package's own fields; both fill the StringTable as they go. Only then is the table written
 * out, so no new string may be requested after that point. The finished file has the order header,
 * package fields, strings, items.
 */
using System.Buffers.Binary;
using System.Text;

namespace UI;

/// <summary>
/// Writes a <see cref="PackageDescription"/> in the binary form of <see cref="PackageFormat"/>.
/// The same description always gives the same bytes (strings are numbered in the order they
/// are first met), so a package whose source did not change is not downloaded again.
/// </summary>
public static class PackageWriter
{
    /// <summary>
    /// Throws ArgumentException for a component without a tree, an unknown item type, too deep
    /// nesting or too long a text, and OverflowException when a count does not fit its field.
    /// </summary>
    public static byte[] Write(PackageDescription package)
    {
        ArgumentNullException.ThrowIfNull(package);
        var strings = new StringTable();
        var items = new MemoryStream();
        foreach (var item in package.Items)
        {
            // The data gets its own buffer because its length is written in front of it. Its
            // strings are therefore numbered before the item's id, name and branch.
            var data = new MemoryStream();
            switch (item.Type)
            {
                case PackageItemType.Image:
                    U32(data, strings[item.Atlas]);
                    Rect(data, item.Region);
                    data.WriteByte(item.Grid is null ? (byte)0 : (byte)1);
                    if (item.Grid is { } grid) Rect(data, grid);
                    break;
                case PackageItemType.Atlas:
                case PackageItemType.Sound:
                    U32(data, strings[item.File]);
                    U32(data, strings[item.Extension]);
                    break;
                case PackageItemType.Component:
                    Node(data, item.Component ?? throw new ArgumentException($"The component {item.Name} has no element tree."), strings, 0);
                    break;
                default:
                    throw new ArgumentException($"The item {item.Name} has no type.");
            }
            items.WriteByte((byte)item.Type);
            U32(items, strings[item.Id]);
            U32(items, strings[item.Name]);
            U32(items, strings[item.Branch]);
            I32(items, item.Width);
            I32(items, item.Height);
            U32(items, (uint)data.Length);
            data.WriteTo(items);
        }
        var info = new MemoryStream();
        U32(info, strings[package.Id]);
        U32(info, strings[package.Name]);
        U16(info, checked((ushort)package.Branches.Count));
        foreach (var b in package.Branches) U32(info, strings[b]);

        var table = new MemoryStream();
        foreach (var s in strings.All)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            // The limit applies to encoded bytes, not characters: "é" counts as two.
            if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"A text of {bytes.Length} bytes is longer than a description holds ({ushort.MaxValue}).");
            U16(table, (ushort)bytes.Length);
            table.Write(bytes);
        }

        var output = new MemoryStream();
        output.Write(PackageFormat.Magic);
        U16(output, PackageFormat.Version);
        U16(output, 0);
        // Without branches the package fields take 4 + 4 + 2 = 10 bytes, so the strings start at
        // 34; each branch adds 4. The items follow directly after the table.
        uint stringsOffset = (uint)(PackageFormat.HeaderSize + info.Length);
        U32(output, stringsOffset);
        U32(output, (uint)strings.All.Count);
        U32(output, (uint)(stringsOffset + table.Length));
        U32(output, (uint)package.Items.Count);
        info.WriteTo(output);
        table.WriteTo(output);
        items.WriteTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// Writes an element before its children, with the same depth limit as the reader, so a tree
    /// accepted here is not refused there for its depth.
    /// </summary>
    static void Node(MemoryStream s, ElementDescription d, StringTable strings, int depth)
    {
        if (depth >= PackageFormat.MaxDepth) throw new ArgumentException($"Components nest deeper than {PackageFormat.MaxDepth} levels at {d}.");
        U32(s, strings[d.Type]);
        // A null source is stored as index 0, which the reader turns back into null.
        U32(s, strings[d.Source ?? ""]);
        U32(s, strings[d.Name]);
        U16(s, checked((ushort)d.Properties.Count));
        foreach (var (key, value) in d.Properties)
        {
            U32(s, strings[key]);
            U32(s, strings[value]);
        }
        // The count has one byte: 255 controllers fit, and 256 throw OverflowException instead of
        // being cut to 0.
        s.WriteByte(checked((byte)d.Controllers.Count));
        foreach (var c in d.Controllers)
        {
            U32(s, strings[c.Name]);
            U16(s, checked((ushort)c.Selected));
            s.WriteByte(checked((byte)c.Pages.Count));
            foreach (var p in c.Pages) U32(s, strings[p]);
        }
        U16(s, checked((ushort)d.Children.Count));
        foreach (var child in d.Children) Node(s, child, strings, depth + 1);
    }

    /// <summary>
    /// Stores whole pixels, each member rounded on its own. MathF.Round takes halves to the even
    /// neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    static void Rect(MemoryStream s, Engine.RectF r)
    {
        I32(s, (int)MathF.Round(r.X));
        I32(s, (int)MathF.Round(r.Y));
        I32(s, (int)MathF.Round(r.Width));
        I32(s, (int)MathF.Round(r.Height));
    }

    static void U16(MemoryStream s, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        s.Write(b);
    }

    static void U32(MemoryStream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }

    /// <summary>
    /// Keeps the bit pattern, so -1 is written as 0xFFFFFFFF and read back as -1.
    /// </summary>
    static void I32(MemoryStream s, int v) => U32(s, unchecked((uint)v));

    sealed class StringTable
    {
        /// <summary>
        /// Index and list both start with "" at 0 and must grow together, since a string's number
        /// is its position in All.
        /// </summary>
        readonly Dictionary<string, uint> _index = new(StringComparer.Ordinal) { [""] = 0 };

        public List<string> All { get; } = [""];

        /// <summary>
        /// Reading has a side effect: an unknown string is appended and gets the next number, so
        /// the first new one is 1. Changing the order of lookups changes the bytes written.
        /// </summary>
        public uint this[string s]
        {
            get
            {
                s ??= "";
                if (_index.TryGetValue(s, out var i)) return i;
                i = (uint)All.Count;
                All.Add(s);
                _index[s] = i;
                return i;
            }
        }
    }
}
