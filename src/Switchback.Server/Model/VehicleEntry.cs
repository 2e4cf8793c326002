namespace Switchback.Server.Model;

/// <summary>An owned vehicle with the highest level bought for each of its four upgrades.</summary>
public sealed class VehicleEntry
{
    public string Id { get; set; } = "";
    public int[] Upgrades { get; set; } = { 1, 1, 1, 1 };
}
