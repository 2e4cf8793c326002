namespace Switchback.Engine;

/// <summary>What texture coordinates outside 0..1 read: the texture repeated, or its edge.</summary>
public enum TextureWrapMode { Repeat, Clamp }
