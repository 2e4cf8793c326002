using Switchback.Engine;

namespace Switchback;

/// <summary>The driver's body-part meshes, which an outfit replaces.</summary>
public class Driver : Behaviour
{
    public MeshFilter? head, body, rightUpperArm, rightForearm, leftUpperArm, leftForearm, rightThigh, rightShank, leftThigh, leftShank;

    /// <summary>Dresses the driver: the outfit's meshes in body-part order, head first; a part the outfit lacks is kept.</summary>
    public void SetOutfit(Outfit? outfit)
    {
        if (outfit is null) return;
        var meshes = outfit.meshes;
        var parts = new[] { head, body, rightUpperArm, rightForearm, leftUpperArm, leftForearm, rightThigh, rightShank, leftThigh, leftShank };
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] is { } part && part && meshes[i] is { } mesh) part.sharedMesh = mesh;
    }
}
