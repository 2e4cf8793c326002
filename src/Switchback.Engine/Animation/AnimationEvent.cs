namespace Switchback.Engine;

/// <summary>
/// A method called by name on the behaviours of the animated object when the clip passes
/// <see cref="time"/>; a method with one int parameter receives <see cref="intParameter"/>.
/// </summary>
[Serializable]
public struct AnimationEvent
{
    public float time;
    public string functionName;
    public int intParameter;

    public AnimationEvent(float time, string functionName, int intParameter = 0)
    {
        this.time = time; this.functionName = functionName; this.intParameter = intParameter;
    }
}
