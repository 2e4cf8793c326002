/*
 * Stores an int as four bytes, lowest first, through a stack buffer: 1 becomes 01 00 00 00.
 */
using System.Buffers.Binary;

namespace Switchback.Ghosts;

/// <summary>Little-endian 32-bit integers whatever the machine's byte order.</summary>
public static class BitConvertExtention
{
    public static int ReadInt32LE(this BinaryReader reader)
    {
        Span<byte> b = stackalloc byte[4];
        // A short read throws instead of returning a number built from missing bytes.
        if (reader.Read(b) != 4) throw new EndOfStreamException();
        return BinaryPrimitives.ReadInt32LittleEndian(b);
    }

    public static void WriteLE(this BinaryWriter writer, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        writer.Write(b);
    }
}
