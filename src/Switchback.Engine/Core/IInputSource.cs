namespace Switchback.Engine;

/// <summary>Fills the input of the frame that starts now.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
