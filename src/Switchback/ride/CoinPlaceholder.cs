using Switchback.Engine;

namespace Switchback;

/// <summary>An empty coin slot in a coin group; the coin placer fills it at the start of a ride.</summary>
public class CoinPlaceholder : Behaviour
{
    /// <summary>Creates a coin from the template at the slot, worth <paramref name="value"/>, reporting to the manager.</summary>
    public CoinScript? Spawn(ILevelManager? manager, GameObject? template, int value)
    {
        if (template is null)
        {
            Debug.LogWarning($"Coin slot '{gameObject.name}' was given no coin template.");
            return null;
        }
        var coin = Instantiate(template, transform, false);
        coin.transform.localPosition = System.Numerics.Vector3.Zero;
        coin.name = template.name + " " + value;
        var script = coin.GetComponent<CoinScript>();
        if (script is not null)
        {
            script.levelManager = manager;
            script.value = value;
        }
        return script;
    }
}
