/*
 * Animates a simple vehicle crossing a landscape. Update advances the shared position x, and OnGUI
 * turns it into screen coordinates and paints from back to front, so later shapes cover earlier
 * ones.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>Moves a coloured wheel across rolling ground, drawn as an overlay.</summary>
public sealed class PlaceholderScript : Behaviour
{
    const string Title = "Switchback";
    const string Subtitle = "engine running - the ride is on its way";

    float x;

    protected override void Update()
    {
        // Scaling by deltaTime keeps the speed at 240 units per second at any frame rate. With a
        // width of 800, x wraps at 1000, so the centre runs from -100 to 900 and the 71-unit
        // half-width is off screen at the jump.
        x = (x + Time.deltaTime * 240f) % (Gui.screenWidth + 200f);
    }

    protected override void OnGUI()
    {
        int w = Gui.screenWidth, h = Gui.screenHeight;
        // Sky and two hill bands, so the picture reads at a glance.
        Gui.DrawRect(new Rect(0, 0, w, h), new Color(0.45f, 0.72f, 0.95f));
        Gui.DrawRect(new Rect(0, h * 0.62f, w, h * 0.38f), new Color(0.35f, 0.62f, 0.25f));
        Gui.DrawRect(new Rect(0, h * 0.78f, w, h * 0.22f), new Color(0.42f, 0.3f, 0.18f));
        float wx = x - 100f;
        // Raised by the wheel radius, 26, so the wheels rest on the upper edge of the green band.
        float wy = h * 0.62f - 26f;
        Gui.DrawRect(new Rect(wx - 70, wy - 60, 140, 45), new Color(0.85f, 0.25f, 0.15f));
        Gui.DrawCircle(new Vector2(wx - 45, wy), 26f, new Color(0.1f, 0.1f, 0.1f));
        Gui.DrawCircle(new Vector2(wx + 45, wy), 26f, new Color(0.1f, 0.1f, 0.1f));
        Gui.Label(new Vector2(40, 40), Title, 64, Color.white);
        Gui.Label(new Vector2(44, 112), Subtitle, 24, new Color(1, 1, 1, 0.85f));
    }
}
