using Switchback.Engine;

namespace Switchback;

/// <summary>A driver shown for choosing styles: it wears the equipped outfit and headgear, and any style tried on.</summary>
public class StyleModel : Behaviour
{
    public string identifier = "";
    public Driver? driver;
    public HeadCollisionScript? driverHead;

    protected override void OnEnable()
    {
        SetOutfit(Outfit.Load(GameManager.outfit));
        SetHat(Headgear.Load(GameManager.headgear));
    }

    /// <summary>Tries a style on: an outfit on the driver, a headgear on the head; other kinds are not the driver's.</summary>
    public virtual void SetStyle(Style? style)
    {
        switch (style)
        {
            case Outfit outfit: SetOutfit(outfit); break;
            case Headgear headgear: SetHat(headgear); break;
        }
    }

    public void SetOutfit(Outfit? outfit)
    {
        if (outfit is not null && driver is not null && driver) driver.SetOutfit(outfit);
    }

    public void SetHat(Headgear? headgear)
    {
        if (headgear is not null && driverHead is not null && driverHead) driverHead.SetHat(headgear);
    }
}
