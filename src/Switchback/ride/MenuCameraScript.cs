using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>The menu's 3D camera: it slides with the scrolling picture strip so the scene behind moves with it.</summary>
public class MenuCameraScript : Behaviour
{
    /// <summary>Camera units per interface unit of the strip's scroll.</summary>
    public const float ScrollFactor = -0.0114f;

    public Transform? imageHolder;
    public Camera? camera;

    protected override void OnEnable()
    {
        if (camera is not null) camera.enabled = true;
        Update();
    }

    protected override void Update()
    {
        if (camera is null || imageHolder is null) return;
        var t = camera.transform;
        var p = t.position;
        t.position = new Vector3(imageHolder.localPosition.X * ScrollFactor, p.Y, p.Z);
    }

    protected override void OnDisable()
    {
        if (camera is not null) camera.enabled = false;
    }
}
