namespace Switchback;

/// <summary>The audio manager that plays nothing.</summary>
public class NullAudioManagerImpl : BaseAudioManagerImpl
{
}
