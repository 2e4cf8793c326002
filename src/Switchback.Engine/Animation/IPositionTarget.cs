using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A transform whose animated position is not its plain local position, such as an interface element's
/// anchored position: position tweens write <see cref="animatedPosition"/> instead of localPosition.
/// </summary>
public interface IPositionTarget
{
    Vector3 animatedPosition { get; set; }
}
