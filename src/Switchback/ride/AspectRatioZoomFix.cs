using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>Moves an object back along z once at start on screens narrower than 16:9, so it still fits.</summary>
public class AspectRatioZoomFix : Behaviour
{
    public const float wide_16_9 = 16f / 9f;

    public float zoom16_9;
    public Camera? camera;
    public float z;

    protected override void Start()
    {
        var p = transform.position;
        z = p.Z;
        var cam = camera ?? Camera.main;
        if (cam is null) return;
        float aspect = cam.aspect;
        if (aspect <= wide_16_9) transform.position = new Vector3(p.X, p.Y, z + zoom16_9 * (wide_16_9 - aspect));
    }
}
