namespace Switchback;

/// <summary>The nullable string of the state file: a byte 0 (null), or 1 followed by a string.</summary>
public static class BinaryReaderWriterExtension
{
    public static void WriteNullableString(this BinaryWriter writer, string? value)
    {
        if (value is null)
        {
            writer.Write((byte)0);
            return;
        }
        writer.Write((byte)1);
        writer.Write(value);
    }

    public static string? ReadNullableString(this BinaryReader reader) =>
        reader.ReadByte() switch
        {
            0 => null,
            1 => reader.ReadString(),
            var b => throw new InvalidDataException($"a nullable string starts with 0 or 1, not {b}"),
        };
}
