/*
 * Tests upgrade scaling and fuel use on a lone RustyScript, with no wheels, ground or driver
 * around it. Bare hands back the host along with the car, and each test must dispose that host.
 * Fuel is burnt by calling BurnFuel directly with a chosen time, so the amounts follow from rate
 * times seconds and not from frames.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Ride;

public class UpgradeAndFuelTests
{
    /// <summary>A wheeled controller with the class's own tuning on an empty object, started.</summary>
    static (HeadlessHost, RustyScript) Bare()
    {
        var host = HeadlessHost.CreateTemporary();
        host.Step();
        var car = new GameObject("car").AddComponent<RustyScript>();
        host.Step();
        return (host, car);
    }

    /// <summary>
    /// Levels run from 1 to 11, so 0 is stored as 1 and 14 as 11. Level 6 is halfway, (6 - 1) / 10
    /// = 0.5, which puts the speed at -2000 and the torque at 100. The front torque is the rear
    /// torque times the fourth level's fraction: 100 * 0.5 = 50, and 0 at level 1 whatever the
    /// engine has.
    /// </summary>
    [Theory]
    // levels -> stored levels, rear motor speed and torque, front motor torque
    [InlineData(new[] { 0, 14, 1, 1 }, new[] { 1, 11, 1, 1 }, -1500f, 50f, 0f)]
    [InlineData(new[] { 1, 1, 1, 1 }, new[] { 1, 1, 1, 1 }, -1500f, 50f, 0f)]
    [InlineData(new[] { 11, 1, 1, 1 }, new[] { 11, 1, 1, 1 }, -2500f, 150f, 0f)]
    [InlineData(new[] { 11, 1, 1, 11 }, new[] { 11, 1, 1, 11 }, -2500f, 150f, 150f)]
    [InlineData(new[] { 6, 1, 1, 6 }, new[] { 6, 1, 1, 6 }, -2000f, 100f, 50f)]
    public void Upgrade_levels_are_clamped_and_scale_the_motors(int[] levels, int[] stored, float speed, float torque, float frontTorque)
    {
        var (host, car) = Bare();
        using var _ = host;
        car.SetUpgradeLevels(levels[0], levels[1], levels[2], levels[3]);
        Assert.Equal(stored, car.upgradeLevels);
        Assert.Equal(speed, car.rearEngineForward.motorSpeed, 3);
        Assert.Equal(torque, car.rearEngineForward.maxMotorTorque, 3);
        Assert.Equal(-speed, car.rearEngineReverse.motorSpeed, 3);
        Assert.Equal(frontTorque, car.frontEngineForward.maxMotorTorque, 3);
        Assert.Equal(speed, car.frontEngineForward.motorSpeed, 3);   // same wheel size: same speed
    }

    [Fact]
    public void Suspension_and_fuel_upgrades_reach_their_parts()
    {
        var (host, car) = Bare();
        using var _ = host;
        // This order gives the four levels below their meaning: engine 1, suspension 11, tires 6,
        // fuel 11. Full suspension reads 1, half-way tires 0.5, and full fuel reaches the minimum
        // consumption ratio.
        car.upgradeParts = new[] { CarScript.EngineUpgrade, CarScript.SuspensionUpgrade, CarScript.TiresUpgrade, CarScript.FuelUpgrade };
        car.maxFuelConsumptionRatio = 1f;
        car.minFuelConsumptionRatio = 0.5f;
        car.SetUpgradeLevels(1, 11, 6, 11);
        Assert.Equal(1f, car.suspensionUpdate);
        Assert.Equal(0.5f, car.tiresUpdate);
        Assert.Equal(0.5f, car.fuelConsumptionRatio, 4);
        Assert.Equal(1.25f, car.angularForceInAir, 4);
    }

    /// <summary>
    /// Tilting backwards alone burns at the idle rate, but it does not cancel the active rate when
    /// forward tilt is held too.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 0.01f)]
    [InlineData(true, false, false, false, 0.04f)]
    [InlineData(false, true, false, false, 0.04f)]
    [InlineData(false, false, true, false, 0.04f)]
    [InlineData(false, false, false, true, 0.01f)]
    [InlineData(false, false, true, true, 0.04f)]
    public void Fuel_burns_at_the_active_rate_only_while_driving_braking_or_tilting_forward(bool go, bool stop, bool forwards, bool backwards, float perSecond)
    {
        var (host, car) = Bare();
        using var _ = host;
        car.parked = false;
        car.go = go; car.stop = stop; car.tiltForwards = forwards; car.tiltBackwards = backwards;
        // 50 steps of 0.02 s make one second, so the tank loses exactly the per-second rate: 0.04
        // leaves 0.96.
        for (int i = 0; i < 50; i++) car.BurnFuel(0.02f);
        Assert.Equal(1f - perSecond, car.remainingFuel, 4);
    }

    [Fact]
    public void A_parked_vehicle_burns_nothing_and_the_tank_never_goes_below_empty()
    {
        var (host, car) = Bare();
        using var _ = host;
        car.go = true;
        // Ten seconds at the active rate would take 0.4 of the tank, so a full one shows that
        // parking wins over the throttle.
        car.BurnFuel(10f);
        Assert.Equal(1f, car.remainingFuel);
        car.parked = false;
        // 100 s at 0.04 asks for four full tanks, far more than there is, so the result must stop
        // at exactly 0.
        car.BurnFuel(100f);
        Assert.Equal(0f, car.remainingFuel);
        Assert.True(car.outOfFuel);
        car.Refuel();
        Assert.False(car.outOfFuel);
    }
}
