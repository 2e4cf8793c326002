namespace Switchback.Engine.UI;

/// <summary>The animator triggers a control fires for its states when its transition is by animation.</summary>
[Serializable]
public sealed class AnimationTriggers
{
    public string normalTrigger = "Normal";
    public string highlightedTrigger = "Highlighted";
    public string pressedTrigger = "Pressed";
    public string selectedTrigger = "Selected";
    public string disabledTrigger = "Disabled";
}
