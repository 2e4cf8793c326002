using System.Numerics;

namespace Switchback;

/// <summary>What a pick-up follows of the vehicle that took it: the centre of its chassis in world space.</summary>
public interface IRideVehicle
{
    Vector3 chassisCenter { get; }
}
