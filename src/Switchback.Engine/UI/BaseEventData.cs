namespace Switchback.Engine.UI;

/// <summary>What an interface event carries; a handler may mark it used.</summary>
public class BaseEventData
{
    public EventSystem? eventSystem { get; internal set; }
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public GameObject? selectedObject => eventSystem?.currentSelectedGameObject;
}
