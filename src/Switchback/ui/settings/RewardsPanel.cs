using Switchback.Engine;

namespace Switchback;

/// <summary>The rewards summary, one per run and kept across scenes. It shows nothing until the reward screens exist.</summary>
public class RewardsPanel : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
