namespace Switchback;

/// <summary>Facts about the device the game core asks for.</summary>
public interface IDeviceInfo
{
    /// <summary>A television device, where every vehicle is available.</summary>
    bool isAndroidTV { get; }
}
