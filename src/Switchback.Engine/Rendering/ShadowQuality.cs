/*
 * Limits shadows globally: Disable skips the shadow pass, HardOnly rules out softness.
 */
namespace Switchback.Engine;

public enum ShadowQuality { Disable, HardOnly, All }
