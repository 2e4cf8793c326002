namespace Switchback;

/// <summary>A pending notice that a newer version of the game exists.</summary>
public sealed class Update
{
    public List<string>? changelog;
    public int bonus;
}
