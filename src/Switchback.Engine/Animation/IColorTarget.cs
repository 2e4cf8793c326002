namespace Switchback.Engine;

/// <summary>
/// Something with a colour an animation can tween (renderers, interface graphics). The animator finds
/// the first component of a target object that implements it; alpha tweens change only the alpha.
/// </summary>
public interface IColorTarget
{
    Color color { get; set; }
}
