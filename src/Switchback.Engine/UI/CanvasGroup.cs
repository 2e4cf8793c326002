namespace Switchback.Engine.UI;

/// <summary>Fades a whole branch of the interface and switches its touches and interaction off together.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
