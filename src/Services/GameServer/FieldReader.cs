/*
 * Walks a frame body with one position that each successful read moves forward, numbers being
 * little-endian. Callers read fields in wire order and stop at the first false; a helper must take
 * the reader by ref, or it advances only its own copy.
 */
using System.Buffers.Binary;
using System.Text;

namespace Services;

/// <summary>Reads the fields of one client frame's body, never past its end: each read says whether the field was there.</summary>
internal ref struct FieldReader(ReadOnlySpan<byte> body)
{
    readonly ReadOnlySpan<byte> _body = body;
    int _position;

    public readonly ReadOnlySpan<byte> Rest => _body[_position..];

    public bool U16(out ushort value)
    {
        value = 0;
        if (_body.Length - _position < 2) return false;
        value = BinaryPrimitives.ReadUInt16LittleEndian(_body[_position..]);
        _position += 2;
        return true;
    }

    public bool U32(out uint value)
    {
        value = 0;
        if (_body.Length - _position < 4) return false;
        value = BinaryPrimitives.ReadUInt32LittleEndian(_body[_position..]);
        _position += 4;
        return true;
    }

    public bool String(out string value)
    {
        value = "";
        if (!U16(out var count)) return false;
        // The count is already consumed when the text is short. A body of 02 00 68 69 gives "hi"
        // and ends at position 4.
        if (_body.Length - _position < count) return false;
        value = Encoding.UTF8.GetString(_body.Slice(_position, count));
        _position += count;
        return true;
    }
}
