using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Assets;

/// <summary>Replaces every byte b of a buffer by table[b], in place.</summary>
internal static class ByteSubstitution
{
    public static void Apply(Span<byte> data, ReadOnlySpan<byte> table)
    {
        if (table.Length != 256) throw new ArgumentException("A substitution table has 256 entries.", nameof(table));
        int done = data.Length < 64 ? 0 : Avx512Vbmi.IsSupported ? ApplyAvx512(data, table) : Avx2.IsSupported ? ApplyAvx2(data, table) : 0;
        ApplyScalar(data[done..], table);
    }

    const int ParallelChunk = 1 << 20;

    /// <summary>
    /// Large buffers are cut into chunks of a mebibyte that the thread pool substitutes side by
    /// side, unless the processor has the permute form: that one keeps up with memory on one
    /// core, and sharing it out only adds the pool's hand-overs (20 MB took 0.8 ms on one core
    /// and 0.9 to 1.2 ms shared out).
    /// </summary>
    public static void ApplyInParallel(byte[] data, byte[] table)
    {
        if (data.Length < 2 * ParallelChunk || Environment.ProcessorCount < 2 || Avx512Vbmi.IsSupported) Apply(data, table);
        else ShareOut(data, table);
    }

    internal static void ShareOut(byte[] data, byte[] table)
    {
        int chunks = (data.Length + ParallelChunk - 1) / ParallelChunk;
        Parallel.For(0, chunks, c =>
        {
            int start = c * ParallelChunk;
            Apply(data.AsSpan(start, Math.Min(ParallelChunk, data.Length - start)), table);
        });
    }

    internal static void ApplyScalar(Span<byte> data, ReadOnlySpan<byte> table)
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
    /// The table as 16 rows of 16 bytes, one byte shuffle per row. For row h, the bytes whose
    /// high four bits are h become their low four bits plus 0x70; every other byte, by a
    /// saturating add, gets its top bit set, which makes the shuffle give 0 for it. Or-ing
    /// the 16 shuffles gives every byte its table entry. Two vectors per step share the rows.
    /// Returns how many bytes it did; the rest is left to the scalar loop.
    /// </summary>
    internal static int ApplyAvx2(Span<byte> data, ReadOnlySpan<byte> table)
    {
        Span<Vector256<byte>> rows = stackalloc Vector256<byte>[16];
        for (int h = 0; h < 16; h++)
        {
            var row = Vector128.Create(table.Slice(h * 16, 16));
            rows[h] = Vector256.Create(row, row);
        }
        ref var row0 = ref MemoryMarshal.GetReference(rows);
        var sixteen = Vector256.Create((byte)0x10);
        var bias = Vector256.Create((byte)0x70);
        ref byte d = ref MemoryMarshal.GetReference(data);
        int count = data.Length & ~63;
        for (int i = 0; i < count; i += 64)
        {
            var a = Vector256.LoadUnsafe(ref d, (nuint)i);
            var b = Vector256.LoadUnsafe(ref d, (nuint)(i + 32));
            var ra = Vector256<byte>.Zero;
            var rb = Vector256<byte>.Zero;
            for (int h = 0; h < 16; h++)
            {
                var row = Unsafe.Add(ref row0, h);
                ra = Avx2.Or(ra, Avx2.Shuffle(row, Avx2.AddSaturate(a, bias)));
                rb = Avx2.Or(rb, Avx2.Shuffle(row, Avx2.AddSaturate(b, bias)));
                a = Avx2.Subtract(a, sixteen);
                b = Avx2.Subtract(b, sixteen);
            }
            ra.StoreUnsafe(ref d, (nuint)i);
            rb.StoreUnsafe(ref d, (nuint)(i + 32));
        }
        return count;
    }

    /// <summary>
    /// The table in four 64-byte vectors. One two-source byte permute looks up the low seven
    /// bits of every byte in entries 0..127, another in 128..255, and the byte's top bit picks
    /// which. Two vectors per step keep both permute units busy. Returns how many bytes it did;
    /// the rest is left to the scalar loop.
    /// </summary>
    internal static int ApplyAvx512(Span<byte> data, ReadOnlySpan<byte> table)
    {
        var t0 = Vector512.Create(table[..64]);
        var t1 = Vector512.Create(table.Slice(64, 64));
        var t2 = Vector512.Create(table.Slice(128, 64));
        var t3 = Vector512.Create(table.Slice(192, 64));
        ref byte d = ref MemoryMarshal.GetReference(data);
        int count = data.Length & ~127;
        for (int i = 0; i < count; i += 128)
        {
            var a = Vector512.LoadUnsafe(ref d, (nuint)i);
            var b = Vector512.LoadUnsafe(ref d, (nuint)(i + 64));
            Lookup(a, t0, t1, t2, t3).StoreUnsafe(ref d, (nuint)i);
            Lookup(b, t0, t1, t2, t3).StoreUnsafe(ref d, (nuint)(i + 64));
        }
        if (data.Length - count >= 64)
        {
            Lookup(Vector512.LoadUnsafe(ref d, (nuint)count), t0, t1, t2, t3).StoreUnsafe(ref d, (nuint)count);
            count += 64;
        }
        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector512<byte> Lookup(Vector512<byte> x, Vector512<byte> t0, Vector512<byte> t1, Vector512<byte> t2, Vector512<byte> t3)
    {
        var low = Avx512Vbmi.PermuteVar64x8x2(t0, x, t1);
        var high = Avx512Vbmi.PermuteVar64x8x2(t2, x, t3);
        return Vector512.ConditionalSelect(Vector512.LessThan(x.AsSByte(), Vector512<sbyte>.Zero).AsByte(), high, low);
    }
}
