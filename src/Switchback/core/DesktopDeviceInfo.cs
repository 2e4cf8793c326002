namespace Switchback;

/// <summary>The desktop is never a television device.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public bool isAndroidTV => false;
}
