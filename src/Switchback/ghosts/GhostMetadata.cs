namespace Switchback.Ghosts;

/// <summary>Who drove a ghost, how far and how fast, and how to dress it; kept beside the ghost in the cache.</summary>
[Serializable]
public sealed class GhostMetadata
{
    public string level = "";
    public Guid ride;
    public string url = "";
    public bool personalBest;
    public string nick = "";
    public int distance;
    public float time;
    public float progress;
    public string avatar = "";
    public string outfit = "";
    public string headgear = "";
    public string livery = "";
}
