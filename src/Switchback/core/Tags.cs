namespace Switchback;

public static class Tags
{
    /// <summary>Objects that may touch the driver's head without ending the ride.</summary>
    public const string DontKill = "DontKill";
}
