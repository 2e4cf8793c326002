using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>One coloured box of a style's mesh: centre, size, turn about the view axis (degrees) and colour.</summary>
public class StyleBox
{
    public Vector3 at;
    public Vector3 size = Vector3.One;
    public float angle;
    public Color color = Color.white;

    public StyleBox() { }

    public StyleBox(Vector3 at, Vector3 size, Color color, float angle = 0f)
    {
        this.at = at;
        this.size = size;
        this.color = color;
        this.angle = angle;
    }
}
