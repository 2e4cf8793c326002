namespace Switchback.Engine.UI;

/// <summary>The side a horizontal fill starts from.</summary>
public enum FillOrigin { Left, Right }
