using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Demos;

/// <summary>Keeps the gallery alive: counts clicks and runs the gauge up and down.</summary>
public sealed class UIGalleryScript : Behaviour
{
    public Text? clicksText;
    public Image? gauge;
    int clicks;

    public void OnPlay()
    {
        clicks++;
        if (clicksText is not null) clicksText.text = "Clicks: " + clicks;
    }

    protected override void Update()
    {
        if (gauge is not null) gauge.fillAmount = 0.55f + 0.4f * MathF.Sin(Time.time * 0.8f);
    }
}
