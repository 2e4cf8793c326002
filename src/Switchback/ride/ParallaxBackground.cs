using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Two background layers that follow the camera and slide back against its travel, the nearer layer
/// faster, so distant hills seem to move slower than the track.
/// </summary>
public class ParallaxBackground : Behaviour
{
    public const float NearFactor = 0.3f;
    public const float FarFactor = 0.1f;

    public Camera? sceneCamera;
    public Vector3 cameraStartPos;
    public Vector3 bg1StartPos;
    public Transform? bg1;
    public Transform? bg2;

    protected override void Awake() => sceneCamera ??= Camera.main;

    protected override void Start()
    {
        sceneCamera ??= Camera.main;
        if (sceneCamera is not null) cameraStartPos = sceneCamera.transform.position;
        if (bg1 is not null) bg1StartPos = bg1.localPosition;
    }

    // After the ride camera has taken its place for the frame.
    protected override void LateUpdate()
    {
        if (sceneCamera is null) return;
        var c = sceneCamera.transform.position;
        transform.position = new Vector3(c.X, c.Y, transform.position.Z);
        float delta = cameraStartPos.X - c.X;
        if (bg1 is not null) bg1.localPosition = new Vector3(delta * NearFactor + bg1StartPos.X, bg1StartPos.Y, bg1StartPos.Z);
        if (bg2 is not null) bg2.localPosition = new Vector3(delta * FarFactor + bg1StartPos.X, bg1StartPos.Y, bg1StartPos.Z);
    }
}
