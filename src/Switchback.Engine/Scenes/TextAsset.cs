namespace Switchback.Engine;

/// <summary>A content file loaded as text and bytes (language tables, descriptions).</summary>
public sealed class TextAsset
{
    public string name { get; }
    public byte[] bytes { get; }
    public string text => System.Text.Encoding.UTF8.GetString(bytes);
    public TextAsset(string name, byte[] bytes) { this.name = name; this.bytes = bytes; }
}
