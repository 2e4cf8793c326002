using Switchback.Engine;

namespace Switchback;

/// <summary>A roadside sign with the level's number, shown only while worlds are numbered.</summary>
public class TrackNumberSign : Behaviour
{
    protected override void Start()
    {
        if (!GameManager.remoteConfiguration.numberedWorlds) gameObject.SetActive(false);
    }
}
