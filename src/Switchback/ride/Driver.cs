using Switchback.Engine;

namespace Switchback;

/// <summary>The driver's body-part meshes, which an outfit replaces.</summary>
public class Driver : Behaviour
{
    public MeshFilter? head, body, rightUpperArm, rightForearm, leftUpperArm, leftForearm, rightThigh, rightShank, leftThigh, leftShank;

    /// <summary>Dresses the driver: the outfit's meshes in body-part order, head first.</summary>
    public void SetOutfit(IReadOnlyList<Mesh?>? outfit)
    {
        if (outfit is null) return;
        var parts = new[] { head, body, rightUpperArm, rightForearm, leftUpperArm, leftForearm, rightThigh, rightShank, leftThigh, leftShank };
        for (int i = 0; i < parts.Length && i < outfit.Count; i++)
            if (parts[i] is { } part && part && outfit[i] is { } mesh) part.sharedMesh = mesh;
    }
}
