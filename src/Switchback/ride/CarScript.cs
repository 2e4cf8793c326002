using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The vehicle controller every vehicle template carries: catalog data, the four upgrade slots and what they
/// improve, the driver's inputs of this moment and the fuel tank. Variants drive the bodies.
/// </summary>
public abstract class CarScript : Behaviour, IVehicleController, IRideVehicle
{
    public const int MaxUpgradeLevel = 11;

    /// <summary>Upgrade part kinds, the values of <see cref="upgradeParts"/>.</summary>
    public const int EngineUpgrade = 0, SuspensionUpgrade = 1, TiresUpgrade = 2, FwdUpgrade = 3, FuelUpgrade = 4;

    public string identifier = "";
    public int price;
    public int earlyAccessPrice;
    public int priceGems;
    public bool comingSoon;
    public GameObject? frontAxelObject, rearAxelObject;
    public MeshRenderer[] liveryMeshRenderers = Array.Empty<MeshRenderer>();
    public GameObject? chassis, frontWheel, rearWheel;
    public GameObject[] vehicleLights = Array.Empty<GameObject>();
    public AudioClip? engineIdle, engineHighRev;
    [NonSerialized] public Rigidbody2D? rearWheelBody;
    [NonSerialized] public Vector3 chassisLocalCenter;
    public GameObject? character;
    public Joint2D[] characterJoints = Array.Empty<Joint2D>();
    public bool extendedControls;
    public bool go, stop, tiltForwards, tiltBackwards;
    public bool parked = true;
    public float referenceWheelAngularVelocity = 5000f;
    public float fuelConsumptionIdle = 0.01f;
    public float fuelConsumptionActive = 0.04f;
    public float maxFuelConsumptionRatio = 1f, minFuelConsumptionRatio = 1f;
    public float fuelConsumptionRatio = 1f;
    public float remainingFuel = 1f;
    public bool driverDown;
    public int[] upgradeParts = { EngineUpgrade, SuspensionUpgrade, TiresUpgrade, FwdUpgrade };
    public int[] upgradeLevels = { 1, 1, 1, 1 };
    public string gameServicesUnlockAchievement = "";
    public float engineUpdate, suspensionUpdate, tiresUpdate, fwdUpdate, fuelUpgrade;

    string IVehicleController.identifier => identifier;
    int IVehicleController.price => price;
    int IVehicleController.earlyAccessPrice => earlyAccessPrice;
    int IVehicleController.priceGems => priceGems;
    bool IVehicleController.comingSoon => comingSoon;
    string IVehicleController.gameServicesUnlockAchievement => gameServicesUnlockAchievement;

    /// <summary>The body the camera and the distance follow.</summary>
    public virtual GameObject? player => null;

    public virtual bool onGround => false;

    /// <summary>Coin price over the catalog's divider: the base of upgrade prices.</summary>
    public int upgradePriceBase => GameManager.settings.UpgradePriceBase(this);

    public bool outOfFuel => remainingFuel <= 0f;

    /// <summary>Any of the four inputs is held.</summary>
    public bool anyInput => go || stop || tiltForwards || tiltBackwards;

    public Vector3 chassisCenter =>
        chassis is not null && chassis ? Vector3.Transform(chassisLocalCenter, chassis.transform.localToWorldMatrix) : transform.position;

    protected override void Awake()
    {
        rearWheelBody = rearWheel is not null && rearWheel ? rearWheel.GetComponent<Rigidbody2D>() : null;
        if (chassis is not null && chassis && chassis.GetComponent<PolygonCollider2D>() is { } hull && hull.points.Length > 0)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in hull.points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            var c = (min + max) * 0.5f + hull.offset;
            chassisLocalCenter = new Vector3(c.X, c.Y, 0f);
        }
        // The seated driver rides inside the body; only a knocked-out driver tumbles against it.
        Physics2D.IgnoreLayerCollision(Layers.Vehicle, Layers.Driver, true);
        // A vehicle's own parts overlap at the joints, and so do the driver's limbs.
        Physics2D.IgnoreLayerCollision(Layers.Vehicle, Layers.Vehicle, true);
        Physics2D.IgnoreLayerCollision(Layers.Driver, Layers.Driver, true);
    }

    protected override void FixedUpdate()
    {
        BurnFuel(Time.fixedDeltaTime);
    }

    /// <summary>Drains the tank for one step: the active rate while driving, braking or tilting forward.</summary>
    public void BurnFuel(float dt)
    {
        if (parked) return;
        float rate = go || stop || tiltForwards ? fuelConsumptionActive : fuelConsumptionIdle;
        remainingFuel = MathF.Max(0f, remainingFuel - rate * dt * fuelConsumptionRatio);
    }

    public void SetUpgradeLevels(int u0, int u1, int u2, int u3)
    {
        upgradeLevels = new[] { u0, u1, u2, u3 };
        ApplyUpgrades();
    }

    public virtual void ApplyUpgrades()
    {
        if (upgradeLevels is null || upgradeLevels.Length < 4)
        {
            var fixedLevels = new[] { 1, 1, 1, 1 };
            if (upgradeLevels is not null) Array.Copy(upgradeLevels, fixedLevels, upgradeLevels.Length);
            upgradeLevels = fixedLevels;
        }
        for (int slot = 0; slot < 4; slot++)
        {
            upgradeLevels[slot] = Math.Clamp(upgradeLevels[slot], 1, MaxUpgradeLevel);
            ApplyUpgrade(slot, (upgradeLevels[slot] - 1) / 10f);
        }
    }

    public virtual void ApplyUpgrade(int upgrade, float value)
    {
        int part = upgradeParts is not null && upgrade >= 0 && upgrade < upgradeParts.Length ? upgradeParts[upgrade] : upgrade;
        switch (part)
        {
            case EngineUpgrade: engineUpdate = value; break;
            case SuspensionUpgrade: suspensionUpdate = value; break;
            case TiresUpgrade: tiresUpdate = value; break;
            case FwdUpgrade: fwdUpdate = value; break;
            case FuelUpgrade:
                fuelUpgrade = value;
                fuelConsumptionRatio = maxFuelConsumptionRatio - (maxFuelConsumptionRatio - minFuelConsumptionRatio) * value;
                break;
        }
    }

    public abstract void SetParticleColor(Color color);
    public abstract void Unleash();
    public abstract void Stop();

    public void Refuel() => remainingFuel = 1f;

    /// <summary>Lets the driver fall loose: the seat joints go, the driver collides with the vehicle again.</summary>
    public void ReleaseCharacter()
    {
        foreach (var j in characterJoints)
            if (j is not null && j) j.enabled = false;
        Physics2D.IgnoreLayerCollision(Layers.Vehicle, Layers.Driver, false);
        driverDown = true;
    }

    public void SetLivery(VehicleLivery? livery)
    {
        if (livery?.material is not { } material) return;
        foreach (var r in liveryMeshRenderers)
            if (r is not null && r) r.sharedMaterial = material;
    }

    /// <summary>Freezes or frees every body of the vehicle (a photograph holds it still).</summary>
    public void SetBodyType(RigidbodyType2D type)
    {
        foreach (var body in GetComponentsInChildren<Rigidbody2D>(true)) body.bodyType = type;
    }
}
