using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The hats of the headgear styles, built from coloured boxes around the hat anchor on top of the
/// driver's head (+x is the way the driver faces, -z towards the camera).
/// </summary>
public static class HeadgearTemplates
{
    public const string Folder = "Styles/Headgear/Templates/";

    static readonly Color CapRed = new(0.85f, 0.15f, 0.12f);
    static readonly Color Felt = new(0.55f, 0.36f, 0.2f);
    static readonly Color Band = new(0.25f, 0.15f, 0.08f);
    static readonly Color Shell = new(0.95f, 0.95f, 0.97f);
    static readonly Color Stripe = new(0.15f, 0.35f, 0.85f);
    static readonly Color Visor = new(0.12f, 0.14f, 0.2f);
    static readonly Color Silk = new(0.1f, 0.1f, 0.12f);

    [Template(Folder + "baseballCap")]
    public static GameObject BaseballCap() => Hat("baseballCap",
        new StyleBox(new Vector3(0.03f, 0.02f, 0f), new Vector3(0.42f, 0.1f, 0.4f), CapRed),
        new StyleBox(new Vector3(0.27f, -0.02f, 0f), new Vector3(0.2f, 0.03f, 0.34f), CapRed));

    /// <summary>Nothing on the head: the template that takes the hat off.</summary>
    [Template(Folder + "noHat")]
    public static GameObject NoHat() => new("noHat") { layer = Layers.Driver };

    [Template(Folder + "cowboyHat")]
    public static GameObject CowboyHat() => Hat("cowboyHat",
        new StyleBox(new Vector3(0f, -0.01f, 0f), new Vector3(0.72f, 0.04f, 0.62f), Felt, 6f),
        new StyleBox(new Vector3(0f, 0.11f, 0f), new Vector3(0.36f, 0.22f, 0.34f), Felt),
        new StyleBox(new Vector3(0f, 0.04f, 0f), new Vector3(0.37f, 0.06f, 0.35f), Band));

    [Template(Folder + "crashHelmet")]
    public static GameObject CrashHelmet() => Hat("crashHelmet",
        new StyleBox(new Vector3(-0.01f, -0.07f, 0f), new Vector3(0.46f, 0.34f, 0.44f), Shell),
        new StyleBox(new Vector3(-0.01f, 0.02f, 0f), new Vector3(0.47f, 0.07f, 0.45f), Stripe),
        new StyleBox(new Vector3(0.22f, -0.13f, 0f), new Vector3(0.05f, 0.13f, 0.4f), Visor));

    [Template(Folder + "topHat")]
    public static GameObject TopHat() => Hat("topHat",
        new StyleBox(new Vector3(0f, -0.01f, 0f), new Vector3(0.5f, 0.03f, 0.46f), Silk),
        new StyleBox(new Vector3(0f, 0.19f, 0f), new Vector3(0.32f, 0.38f, 0.3f), Silk),
        new StyleBox(new Vector3(0f, 0.05f, 0f), new Vector3(0.33f, 0.06f, 0.31f), CapRed));

    static GameObject Hat(string name, params StyleBox[] boxes)
    {
        var hat = new GameObject(name) { layer = Layers.Driver };
        var mesh = StyleMesh.Build(name, boxes);
        hat.AddComponent<MeshFilter>().sharedMesh = mesh;
        hat.AddComponent<MeshRenderer>().sharedMaterial = RustyTemplate.Mat(Color.white);
        // Off while worn; a knocked-out driver's hat falls off and lands on it.
        var brim = hat.AddComponent<BoxCollider2D>();
        brim.size = new Vector2(mesh.bounds.size.X, mesh.bounds.size.Y);
        brim.offset = new Vector2(mesh.bounds.center.X, mesh.bounds.center.Y);
        brim.enabled = false;
        return hat;
    }
}
