namespace Switchback;

/// <summary>
/// A checkpoint flag: an animated marker. The checkpoint's stars are decided by distance in the ride
/// controller; the flag only reports and plays its animation.
/// </summary>
public class Checkpoint : CollectableScript
{
    public const string CollectedTrigger = "Collected";

    protected override void OnCollected()
    {
        levelManager?.OnCheckpointCollected(this);
        animator?.SetTrigger(CollectedTrigger);
    }
}
