using Switchback.Engine;

namespace Switchback;

/// <summary>The notification manager without a push service: it keeps the stored service and token and registers nothing.</summary>
public class BaseNotificationManagerImpl : Behaviour
{
    public const string NotificationsServiceKey = PreferenceKeys.NotificationsService;
    public const string NotificationsTokenKey = PreferenceKeys.NotificationsToken;

    public bool initialized;

    public virtual string Service => PlayerPrefs.GetString(NotificationsServiceKey, "");
    public virtual string Token => PlayerPrefs.GetString(NotificationsTokenKey, "");
    public virtual void Initialize() => initialized = true;
    public virtual bool HasPrompted => true;
    public virtual void Prompt() { }
}
