using Switchback.Engine;

namespace Switchback;

/// <summary>The audio facade. Until the game has its music and effects it forwards to the silent manager.</summary>
public static class AudioManager
{
    static BaseAudioManagerImpl? I => ManagerWrapper<BaseAudioManagerImpl, NullAudioManagerImpl>.instance;

    public static bool HasInstance => ManagerWrapper<BaseAudioManagerImpl, NullAudioManagerImpl>.HasInstance;

    /// <summary>The object the manager is made from; given once at start, before the first use.</summary>
    public static void SetTemplate(GameObject? template) => ManagerWrapper<BaseAudioManagerImpl, NullAudioManagerImpl>.SetTemplate(template);

    public static BaseAudioManagerImpl? instance => I;
}
