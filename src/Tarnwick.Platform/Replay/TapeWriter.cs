using System.Buffers.Binary;
using System.Text;

namespace Tarnwick.Platform;

/// <summary>
/// A growing byte buffer with the compact forms a tape is written in: variable-length whole numbers (7 bits a byte),
/// zigzag for signed ones, raw little-endian floats and length-prefixed UTF-8 strings. Writing allocates nothing
/// while the buffer has room; it doubles when it runs out.
/// </summary>
public sealed class TapeWriter
{
    private byte[] buffer;
    private int length;

    /// <param name="capacityBytes">Room made at once; the buffer grows past it when needed.</param>
    public TapeWriter(int capacityBytes = 256)
    {
        if (capacityBytes < 1) throw new ArgumentOutOfRangeException(nameof(capacityBytes), capacityBytes, "capacity must be at least 1 byte");
        buffer = new byte[capacityBytes];
    }

    /// <summary>Bytes written so far.</summary>
    public int Length => length;

    /// <summary>Bytes the buffer holds before it next grows.</summary>
    public int Capacity => buffer.Length;

    /// <summary>What was written, valid until the next write.</summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    /// <summary>A copy of what was written.</summary>
    public byte[] ToArray() => Written.ToArray();

    /// <summary>Forgets everything written; the room stays.</summary>
    public void Clear() => length = 0;

    public void Byte(byte value)
    {
        Room(1);
        buffer[length++] = value;
    }

    /// <summary>An unsigned whole number, 7 bits a byte (1 byte below 128).</summary>
    public void VarULong(ulong value)
    {
        Room(10);
        while (value >= 0x80)
        {
            buffer[length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[length++] = (byte)value;
    }

    /// <summary>A signed whole number: small magnitudes of either sign stay short.</summary>
    public void VarLong(long value) => VarULong((ulong)((value << 1) ^ (value >> 63)));

    public void Real32(float value)
    {
        Room(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(length), BitConverter.SingleToInt32Bits(value));
        length += 4;
    }

    public void Real64(double value)
    {
        Room(8);
        BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(length), BitConverter.DoubleToInt64Bits(value));
        length += 8;
    }

    /// <summary>A string as its UTF-8 length and bytes; null is written as no string (see <see cref="TapeReader.String"/>).</summary>
    public void Text(string? value)
    {
        if (value == null)
        {
            VarULong(0);
            return;
        }
        int bytes = Encoding.UTF8.GetByteCount(value);
        VarULong((ulong)bytes + 1);
        Room(bytes);
        length += Encoding.UTF8.GetBytes(value, buffer.AsSpan(length));
    }

    public void Bytes(ReadOnlySpan<byte> value)
    {
        Room(value.Length);
        value.CopyTo(buffer.AsSpan(length));
        length += value.Length;
    }

    private void Room(int bytes)
    {
        if (length + bytes <= buffer.Length) return;
        long wanted = Math.Max((long)buffer.Length * 2, (long)length + bytes);
        if (wanted > Array.MaxLength) throw new InvalidOperationException($"a tape cannot grow past {Array.MaxLength} bytes");
        Array.Resize(ref buffer, (int)wanted);
    }
}
