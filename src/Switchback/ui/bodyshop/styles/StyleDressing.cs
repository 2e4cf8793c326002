using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Dresses a vehicle by style identifiers: the outfit on its driver, the headgear on the driver's head and
/// the livery on its body. A part whose identifier is empty, unknown or not a plain name is left as it is.
/// </summary>
public static class StyleDressing
{
    /// <summary>The names of the styles actually applied; null for a part left as it was.</summary>
    public readonly record struct Applied(string? outfit, string? headgear, string? livery);

    /// <param name="hatAnchors">where hats go when the driver has no head script any more (a ghost's)</param>
    public static Applied Dress(GameObject? vehicle, string? outfit, string? headgear, string? livery, IReadOnlyList<Transform>? hatAnchors = null)
    {
        if (vehicle is null || !vehicle) return default;
        string? appliedOutfit = null, appliedHeadgear = null, appliedLivery = null;

        if (!string.IsNullOrEmpty(outfit) && Outfit.Load(outfit) is { } o)
        {
            foreach (var driver in vehicle.GetComponentsInChildren<Driver>(true)) driver.SetOutfit(o);
            appliedOutfit = o.name;
        }

        if (!string.IsNullOrEmpty(headgear) && Headgear.Load(headgear) is { headgear: { } model } h && model)
        {
            var heads = vehicle.GetComponentsInChildren<HeadCollisionScript>(true);
            if (heads.Length > 0)
                foreach (var head in heads) head.SetHat(h);
            else if (hatAnchors is not null)
                foreach (var anchor in hatAnchors)
                    if (anchor is not null && anchor) HeadCollisionScript.PutOn(anchor, model);
            appliedHeadgear = h.name;
        }

        if (!string.IsNullOrEmpty(livery) && vehicle.GetComponent<CarScript>() is { } car
            && VehicleLivery.Load(car.identifier, livery) is { material: not null } l)
        {
            car.SetLivery(l);
            appliedLivery = l.name;
        }
        return new Applied(appliedOutfit, appliedHeadgear, appliedLivery);
    }
}
