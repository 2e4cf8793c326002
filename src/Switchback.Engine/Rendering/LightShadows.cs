namespace Switchback.Engine;

/// <summary>Whether a light casts real-time shadows: none, hard edges, or softened (filtered) edges.</summary>
public enum LightShadows { None, Hard, Soft }
