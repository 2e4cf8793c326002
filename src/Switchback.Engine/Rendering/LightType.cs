/*
 * Names the kinds of light; directional is the only one.
 */
namespace Switchback.Engine;

public enum LightType { Directional }
