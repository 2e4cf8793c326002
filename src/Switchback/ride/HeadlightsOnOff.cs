using Switchback.Engine;

namespace Switchback;

/// <summary>A zone of a level (a tunnel) that switches the headlights of the vehicle driving in on or off.</summary>
public class HeadlightsOnOff : Behaviour
{
    public bool turnLightsOn = true;
    public bool lightsChanged;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (lightsChanged || other is null) return;
        if (other.GetComponentInParent<RustyScript>() is not { } vehicle) return;
        vehicle.EnableHeadlights(turnLightsOn);
        lightsChanged = true;
    }

    protected override void OnTriggerExit2D(Collider2D other) => lightsChanged = false;
}
