using Switchback.Engine;

namespace Switchback;

/// <summary>The common base of the audio managers; the variants override what they play.</summary>
public class BaseAudioManagerImpl : Behaviour
{
}
