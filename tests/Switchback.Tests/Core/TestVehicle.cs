/*
 * Exposes plain public fields through explicit IVehicleController members: a test fills in the
 * fields and the game reads them through the interface. An untouched instance costs nothing, names
 * no achievement and is not marked as coming soon.
 */
using Switchback.Engine;

namespace Switchback.Tests.Core;

/// <summary>A vehicle controller with only catalog data, for templates the tests register.</summary>
public class TestVehicle : Behaviour, IVehicleController
{
    public string vehicleIdentifier = "";
    public int coinPrice;
    public int gemPrice;
    public int earlyPrice;
    public bool soon;
    public string achievement = "";

    string IVehicleController.identifier => vehicleIdentifier;
    int IVehicleController.price => coinPrice;
    int IVehicleController.priceGems => gemPrice;
    int IVehicleController.earlyAccessPrice => earlyPrice;
    bool IVehicleController.comingSoon => soon;
    string IVehicleController.gameServicesUnlockAchievement => achievement;
}
