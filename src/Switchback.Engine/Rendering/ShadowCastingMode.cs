/*
 * Chooses whether RenderSystem considers a mesh renderer for its shadow map.
 */
namespace Switchback.Engine;

public enum ShadowCastingMode { Off, On }
