using Switchback.Engine;

namespace Switchback;

/// <summary>The advertisement manager without an advertisement service: nothing loads, nothing shows.</summary>
public class BaseMonetizationManager : Behaviour
{
    public bool IsInitialized;
    public float lastImpression;

    public virtual bool IsSupported => !GameManager.remoteConfiguration.disableAds;

    public virtual void Initialize()
    {
        IsInitialized = true;
        lastImpression = Time.unscaledTime;
    }
}
