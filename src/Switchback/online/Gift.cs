namespace Switchback;

/// <summary>A developer gift offered at session start; one of 0 gems is not offered.</summary>
public sealed class Gift
{
    public string message = "";
    public int gems;
}
