using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>A vehicle shown for choosing liveries, with its driver: it wears the equipped styles and any style tried on.</summary>
public class VehicleModel : StyleModel
{
    public const string Path = "VehicleModels/";

    public GameObject? shadow;
    public MeshRenderer[] liveryMeshRenderers = Array.Empty<MeshRenderer>();

    /// <summary>Where the model stands above its spawn point: its shadow's height.</summary>
    public Vector3 Offset => new(0f, shadow is not null && shadow ? shadow.transform.localPosition.Y : 0f, 0f);

    /// <summary>The model template of a vehicle, or null.</summary>
    public static VehicleModel? Load(string? identifier)
    {
        if (!Style.IsIdentifier(identifier) || EngineContext.Current is null) return null;
        var template = Resources.Load<GameObject>(Path + identifier);
        return template is not null && template ? template.GetComponent<VehicleModel>() : null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetLivery(VehicleLivery.Load(identifier, GameManager.GetLivery(identifier)));
    }

    public override void SetStyle(Style? style)
    {
        if (style is VehicleLivery livery) SetLivery(livery);
        else base.SetStyle(style);
    }

    public void SetLivery(VehicleLivery? livery)
    {
        if (livery?.material is not { } material) return;
        foreach (var r in liveryMeshRenderers)
            if (r is not null && r) r.sharedMaterial = material;
    }
}
