namespace Switchback;

/// <summary>A fuel can: fills the tank when picked up.</summary>
public class FuelCanScript : CollectableScript
{
    protected override void OnCollected() => levelManager?.OnFuelCanCollected(this);
}
