using Switchback.Engine;

namespace Switchback.Demos;

/// <summary>Turns the gallery's cube so its lighting changes.</summary>
public sealed class UIGallerySpin : Behaviour
{
    public float degreesPerSecond = 35f;

    protected override void Update() => transform.Rotate(0, degreesPerSecond * Time.deltaTime, degreesPerSecond * 0.4f * Time.deltaTime);
}
