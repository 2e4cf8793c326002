/*
 * Two wrapping choices; Wrap is zero, so a default value wraps.
 */
namespace Switchback.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
