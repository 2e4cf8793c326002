/*
 * Builds the main menu's object tree: a canvas with background, title, level panel and key hint,
 * plus the event system. No level rows are made here; the empty list and a row sprite are handed
 * to MainMenuScript, which is added last.
 */
using Switchback.Demos;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback;

/// <summary>The main menu: for now a list of the unlocked levels with their best scores, to pick one and ride.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static readonly Color BackgroundColor = new(0.12f, 0.32f, 0.52f);
    public static readonly Color PanelColor = new(0.96f, 0.95f, 0.90f);
    public static readonly Color PlayColor = new(0.18f, 0.66f, 0.30f);

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        var canvas = UIBuild.Canvas("Canvas");
        UIBuild.Image(UIBuild.Stretch(canvas, "Background"), BackgroundColor);
        new GameObject("EventSystem") { tag = "EventSystem" }.AddComponent<EventSystem>();
        var title = UIBuild.Rect(canvas, "Title", new(.5f, 1), new(.5f, 1), new(.5f, 1), new(0, -30), new(900, 70));
        UIBuild.Label(title, "SWITCHBACK", 52, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold).outlineWidth = 2;
        var panel = UIBuild.Centered(canvas, "Levels", new(0, -40), new(760, 520));
        UIBuild.Image(panel, PanelColor, GallerySprites.RoundedPanel(16));
        var list = UIBuild.Stretch(panel, "List");
        // Insets the list by 24 on each side, so the 760 by 520 panel leaves it 712 by 472.
        list.offsetMin = new(24, 24);
        list.offsetMax = new(-24, -24);
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>()!;
        layout.spacing = 12;
        // Spare height is not shared out among the rows, so a short list keeps its row heights;
        // width is stretched to fill the list.
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = true;
        layout.childControlHeight = true;
        layout.childControlWidth = true;
        var hint = UIBuild.Rect(canvas, "Hint", new(.5f, 0), new(.5f, 0), new(.5f, 0), new(0, 14), new(1000, 30));
        UIBuild.Label(hint, "Arrows or d-pad to choose, Enter or A to ride, Escape to quit", 18, TextAnchor.MiddleCenter, new Color(0.85f, 0.9f, 1f));
        var menu = canvas.gameObject.AddComponent<MainMenuScript>()!;
        // Assigned after AddComponent returns, so code the script runs during that call cannot use
        // these two fields yet.
        menu.list = list;
        menu.rowSprite = GallerySprites.RoundedPanel(12);
    }
}
