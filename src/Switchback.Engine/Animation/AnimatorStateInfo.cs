namespace Switchback.Engine;

/// <summary>Where an animator is in a state: its name, its length and how far it has played (1 = one play).</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int shortNameHash;
    public readonly float normalizedTime;
    public readonly float length;
    public readonly bool loop;
    readonly string name;

    internal AnimatorStateInfo(string name, int hash, float normalizedTime, float length, bool loop)
    {
        this.name = name; shortNameHash = hash; this.normalizedTime = normalizedTime; this.length = length; this.loop = loop;
    }

    public bool IsName(string stateName) => name == stateName;
    public string stateName => name;
}
