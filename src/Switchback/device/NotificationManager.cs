/*
 * Forwards to the BaseNotificationManagerImpl held by ManagerWrapper. Without an instance, Service
 * and Token are empty, HasPrompted is true, and Initialize and Prompt do nothing.
 */
namespace Switchback;

/// <summary>The push-notification facade.</summary>
public static class NotificationManager
{
    static BaseNotificationManagerImpl? I => ManagerWrapper<BaseNotificationManagerImpl, BaseNotificationManagerImpl>.instance;

    public static string Service => I?.Service ?? "";
    public static string Token => I?.Token ?? "";
    public static bool Initialized => ManagerWrapper<BaseNotificationManagerImpl, BaseNotificationManagerImpl>.HasInstance && (I?.initialized ?? false);
    /// <summary>Called once at the end of start-up.</summary>
    public static void Initialize() => I?.Initialize();
    public static bool HasPrompted => I?.HasPrompted ?? true;
    public static void Prompt() => I?.Prompt();
}
