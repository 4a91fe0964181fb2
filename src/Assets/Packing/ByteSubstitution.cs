namespace Engine.Assets;

/// <summary>Replaces every byte b of a buffer by table[b], in place.</summary>
internal static class ByteSubstitution
{
    public static void Apply(Span<byte> data, ReadOnlySpan<byte> table)
    {
        if (table.Length != 256) throw new ArgumentException("A substitution table has 256 entries.", nameof(table));
        ref byte t = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(table);
        int i = 0;
        // Unrolled: the table stays in the first-level cache, so this is bound by the loads and stores.
        for (; i + 4 <= data.Length; i += 4)
        {
            data[i] = System.Runtime.CompilerServices.Unsafe.Add(ref t, data[i]);
            data[i + 1] = System.Runtime.CompilerServices.Unsafe.Add(ref t, data[i + 1]);
            data[i + 2] = System.Runtime.CompilerServices.Unsafe.Add(ref t, data[i + 2]);
            data[i + 3] = System.Runtime.CompilerServices.Unsafe.Add(ref t, data[i + 3]);
        }
        for (; i < data.Length; i++) data[i] = table[data[i]];
    }
}
