/*
 * Offers two modes; Truncate is the default, being zero.
 */
namespace Switchback.Engine.UI;

public enum VerticalWrapMode { Truncate, Overflow }
