namespace Switchback;

/// <summary>The advertisement facade.</summary>
public static class MonetizationManager
{
    static BaseMonetizationManager? I => ManagerWrapper<BaseMonetizationManager, BaseMonetizationManager>.instance;

    public static bool IsInitialized => ManagerWrapper<BaseMonetizationManager, BaseMonetizationManager>.HasInstance && (I?.IsInitialized ?? false);

    /// <summary>Called once at the end of start-up.</summary>
    public static void Initialize() => I?.Initialize();
}
