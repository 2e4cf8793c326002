/*
 * Carries a ride's outcome as plain writable fields and shows the same values through IRide, whose
 * explicit getters read the fields at each call.
 */
namespace Switchback;

/// <summary>The record of a finished ride, as the game manager and the server take it.</summary>
public class Ride : IRide
{
    /// <summary>
    /// RideHud matches the cause against these strings to pick its result line; anything but
    /// finish, crash and fuel shows as "Gave up."
    /// </summary>
    public const string CauseFinish = "finish";
    public const string CauseCrash = "crash";
    public const string CauseFuel = "fuel";
    public const string CauseUser = "user";

    public Guid uuid;
    public Guid duel;
    public string level = "";
    public string vehicle = "";
    public int[] upgrades = { 1, 1, 1, 1 };
    public string? outfit;
    public string? headgear;
    public string? livery;
    public string cause = CauseUser;
    public int coins;
    public int refueled;
    public int coasted;
    public bool trivial;
    /// <summary>Frame-time figures; present only when the profiler measured at least one frame.</summary>
    public float? gpuAvgFrameTime, gpu90pFrameTime, gpuAvgLoad, gpuSlowFrameRate;

    Guid IRide.uuid => uuid;
    Guid IRide.duel => duel;
    string IRide.level => level;
    string IRide.vehicle => vehicle;
    /// <summary>
    /// The getter returns the field's own array, not a copy, so a change to an element is seen
    /// through both.
    /// </summary>
    int[] IRide.upgrades => upgrades;
    string? IRide.outfit => outfit;
    string? IRide.headgear => headgear;
    string? IRide.livery => livery;
    string IRide.cause => cause;
    int IRide.coins => coins;
    int IRide.refueled => refueled;
    int IRide.coasted => coasted;
    bool IRide.trivial => trivial;
    float? IRide.gpuAvgFrameTime => gpuAvgFrameTime;
    float? IRide.gpu90pFrameTime => gpu90pFrameTime;
    float? IRide.gpuAvgLoad => gpuAvgLoad;
    float? IRide.gpuSlowFrameRate => gpuSlowFrameRate;
}
