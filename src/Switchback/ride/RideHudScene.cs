/*
 * Builds the ride screen's objects in code and hands the changing ones to a RideHud, which fills
 * them during the ride. Build makes the canvas first, then the object holding the RideHud, then
 * the widgets, since each needs its parent to exist. Box places a rectangle from its parent's top
 * left corner, Label puts text in such a box, and Marker makes a progress tick that RideHud later
 * moves by its anchors.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback;

/// <summary>The ride screen scene loaded on top of a level: for now the plain heads-up display.</summary>
public static class RideHudScene
{
    static readonly Color Ink = Color.white;
    static readonly Color Shade = new(0f, 0f, 0f, 0.45f);

    [SceneBuilder(LevelManager.RideScreenScene)]
    public static void Build(Scene scene)
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        // The positions and sizes below are in units of this 1280 by 720 layout, so a label 1280
        // wide with centred text is centred on the screen.
        canvas.referenceResolution = new Vector2(1280, 720);
        var holder = new GameObject("EventSystem") { tag = "EventSystem" };
        holder.AddComponent<EventSystem>();
        var hud = holder.AddComponent<RideHud>();

        var bar = Box(canvas, "Top Bar", 16, 12, 720, 54);
        var back = bar.gameObject.AddComponent<Image>();
        back.color = Shade;
        back.raycastTarget = false;
        hud.distanceText = Label(bar, "Distance", 14, 0, 170, 54, "0 m", 30, TextAnchor.MiddleLeft);
        hud.timeText = Label(bar, "Time", 190, 0, 160, 54, "0.0 s", 30, TextAnchor.MiddleLeft);
        hud.coinsText = Label(bar, "Coins", 360, 0, 200, 54, "0 coins", 30, TextAnchor.MiddleLeft);
        Label(bar, "Fuel Label", 560, 0, 60, 54, "Fuel", 22, TextAnchor.MiddleLeft);
        var gauge = Box(bar, "Fuel Gauge", 620, 15, 88, 24);
        var gaugeBack = gauge.gameObject.AddComponent<Image>();
        gaugeBack.color = new Color(0.2f, 0.2f, 0.22f, 0.9f);
        gaugeBack.raycastTarget = false;
        // The fill is inset by 2 on each side of the 88 by 24 gauge, which leaves 84 by 20.
        // RideHud.fuel then changes only fillAmount, not the size.
        var fill = Box(gauge, "Fill", 2, 2, 84, 20).gameObject.AddComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillAmount = 1f;
        fill.color = hud.fuelColor;
        fill.raycastTarget = false;
        hud.fuelFill = fill;

        // Progress along the track: the player's marker and, racing a ghost, the ghost's.
        var track = Box(canvas, "Progress", 24, 76, 704, 6);
        var trackImage = track.gameObject.AddComponent<Image>();
        trackImage.color = Shade;
        trackImage.raycastTarget = false;
        hud.playerMarker = Marker(track, "Player Marker", new Color(0.95f, 0.75f, 0.15f), new Vector2(16f, 16f));
        // A tall pale tick drawn over the player's square, so it stays visible when the two are close.
        hud.ghostMarker = Marker(track, "Ghost Marker", new Color(0.85f, 0.92f, 1f, 0.85f), new Vector2(6f, 26f));
        // Hidden until RideHud.ghostProgress receives a value of zero or more; a ride without a
        // ghost leaves it off.
        hud.ghostMarker.gameObject.SetActive(false);

        hud.warningText = Label(canvas, "Warning", 0, 90, 1280, 44, "", 30, TextAnchor.MiddleCenter, FontStyle.Bold);
        hud.warningText.color = new Color(1f, 0.85f, 0.3f);
        hud.warningText.enabled = false;
        hud.resultText = Label(canvas, "Result", 0, 280, 1280, 100, "", 34, TextAnchor.MiddleCenter, FontStyle.Bold);
        hud.resultText.enabled = false;
        hud.helpText = Label(canvas, "Help", 0, 650, 1280, 40,
            "Right or D: accelerate   Left or A: brake and reverse   Up/Down: tilt (extended controls)   Escape: give up   R: restart", 20, TextAnchor.MiddleCenter);
        hud.helpText.enabled = false;
    }

    static RectTransform Box(Component parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent.transform, false);
        // Anchors and pivot share the parent's top left corner, so x and y measure from there and
        // sizeDelta is the box's real size.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        // Callers count y downwards while the interface axis points up, hence the minus: the top
        // bar at 16, 12 gets the position 16, -12.
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    static RectTransform Marker(RectTransform track, string name, Color color, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(track, false);
        // RideHud.Place rewrites only the X of both anchors and keeps this 0.5, so the marker
        // stays on the bar's middle line. With a centred pivot and no offset, progress 0.25 on the
        // 704 wide bar puts its centre 176 from the left end.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = size;
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return rt;
    }

    static Text Label(Component parent, string name, float x, float y, float w, float h, string text, int size, TextAnchor align, FontStyle style = FontStyle.Normal)
    {
        var t = Box(parent, name, x, y, w, h).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = Ink;
        t.fontStyle = style;
        t.outlineWidth = 1.5f;
        t.raycastTarget = false;
        return t;
    }
}
