using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Assets;

/// <summary>Replaces every byte b of a buffer by table[b], in place.</summary>
internal static class ByteSubstitution
{
    public static void Apply(Span<byte> data, ReadOnlySpan<byte> table)
    {
        if (table.Length != 256) throw new ArgumentException("A substitution table has 256 entries.", nameof(table));
        int done = Avx2.IsSupported && data.Length >= 64 ? ApplyAvx2(data, table) : 0;
        ApplyScalar(data[done..], table);
    }

    static void ApplyScalar(Span<byte> data, ReadOnlySpan<byte> table)
    {
        ref byte t = ref MemoryMarshal.GetReference(table);
        ref byte d = ref MemoryMarshal.GetReference(data);
        for (int i = 0; i < data.Length; i++)
        {
            ref byte b = ref Unsafe.Add(ref d, i);
            b = Unsafe.Add(ref t, b);
        }
    }

    /// <summary>
    /// The table as 16 rows of 16 bytes: a byte's low four bits pick the entry within a row
    /// (one byte shuffle per row), its high four bits pick the row (a compare and a blend).
    /// Returns how many bytes it did; the rest is left to the scalar loop.
    /// </summary>
    static int ApplyAvx2(Span<byte> data, ReadOnlySpan<byte> table)
    {
        Span<Vector256<byte>> rows = stackalloc Vector256<byte>[16];
        for (int h = 0; h < 16; h++)
        {
            var row = Vector128.Create(table.Slice(h * 16, 16));
            rows[h] = Vector256.Create(row, row);
        }
        var lowNibble = Vector256.Create((byte)0x0F);
        ref byte d = ref MemoryMarshal.GetReference(data);
        int count = data.Length & ~31;
        for (int i = 0; i < count; i += 32)
        {
            var v = Vector256.LoadUnsafe(ref d, (nuint)i);
            var lo = Avx2.And(v, lowNibble);
            var hi = Avx2.And(Avx2.ShiftRightLogical(v.AsUInt16(), 4).AsByte(), lowNibble);
            var result = Avx2.Shuffle(rows[0], lo);
            for (int h = 1; h < 16; h++)
            {
                var hit = Avx2.CompareEqual(hi, Vector256.Create((byte)h));
                result = Avx2.BlendVariable(result, Avx2.Shuffle(rows[h], lo), hit);
            }
            result.StoreUnsafe(ref d, (nuint)i);
        }
        return count;
    }
}
