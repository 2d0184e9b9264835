using System.Buffers.Binary;
using System.Text;

namespace Tarnwick.Platform;

/// <summary>
/// Reads what a <see cref="TapeWriter"/> wrote. A tape that ends early or holds a number too long for its type throws
/// <see cref="InvalidDataException"/>, so a damaged file is refused with a message instead of read wrong.
/// </summary>
public sealed class TapeReader
{
    private readonly ReadOnlyMemory<byte> data;
    private int position;

    public TapeReader(ReadOnlyMemory<byte> data) => this.data = data;

    /// <summary>Bytes read so far.</summary>
    public int Position => position;

    /// <summary>True once every byte has been read.</summary>
    public bool AtEnd => position >= data.Length;

    public int Remaining => data.Length - position;

    public byte Byte()
    {
        if (position >= data.Length) throw Truncated();
        return data.Span[position++];
    }

    public ulong VarULong()
    {
        var span = data.Span;
        ulong value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (position >= span.Length) throw Truncated();
            byte b = span[position++];
            if (shift == 63 && b > 1) throw new InvalidDataException("a number on the tape is too long");
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new InvalidDataException("a number on the tape is too long");
    }

    public long VarLong()
    {
        ulong z = VarULong();
        return (long)(z >> 1) ^ -(long)(z & 1);
    }

    /// <summary>A whole number that must lie in [<paramref name="min"/>, <paramref name="max"/>]; <paramref name="what"/> names it in the message.</summary>
    public int VarInt(string what, int min = int.MinValue, int max = int.MaxValue)
    {
        long v = VarLong();
        if (v < min || v > max) throw new InvalidDataException($"{what} on the tape is {v}, outside {min} to {max}");
        return (int)v;
    }

    public float Real32()
    {
        if (Remaining < 4) throw Truncated();
        float v = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(data.Span[position..]));
        position += 4;
        return v;
    }

    public double Real64()
    {
        if (Remaining < 8) throw Truncated();
        double v = BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(data.Span[position..]));
        position += 8;
        return v;
    }

    /// <summary>A string, or null where none was written.</summary>
    public string? Text()
    {
        ulong n = VarULong();
        if (n == 0) return null;
        ulong bytes = n - 1;
        if (bytes > (ulong)Remaining) throw Truncated();
        try
        {
            string s = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data.Span.Slice(position, (int)bytes));
            position += (int)bytes;
            return s;
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("a text on the tape is not UTF-8");
        }
    }

    public ReadOnlyMemory<byte> Bytes(int count)
    {
        if (count < 0 || count > Remaining) throw Truncated();
        var slice = data.Slice(position, count);
        position += count;
        return slice;
    }

    private static InvalidDataException Truncated() => new("the tape ends early");
}
