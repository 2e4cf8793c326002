using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>A navigation move (arrow keys, d-pad, stick).</summary>
public sealed class AxisEventData : BaseEventData
{
    public MoveDirection moveDir;
    public Vector2 moveVector;
}
