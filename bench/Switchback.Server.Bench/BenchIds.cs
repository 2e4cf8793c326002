namespace Switchback.Server.Bench;

/// <summary>Seeded players have UUIDs made from their index, so a separate load tool can speak for any of them.</summary>
public static class BenchIds
{
    public static Guid Profile(int i) => Guid.Parse($"00000000-0000-4000-8000-{i:x12}");
    public static Guid Device(int i) => Guid.Parse($"00000000-0000-4000-9000-{i:x12}");
    public static string Level(int i) => $"bench{i + 1:000}";
}
