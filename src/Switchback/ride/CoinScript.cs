namespace Switchback;

/// <summary>A coin worth 50, 100 or 500.</summary>
public class CoinScript : CollectableScript
{
    public int value;

    protected override void OnCollected() => levelManager?.OnCoinCollected(value);
}
