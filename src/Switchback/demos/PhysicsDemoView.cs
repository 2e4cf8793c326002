/*
 * Paints the physics scene in immediate mode from the colliders themselves, so what is seen is
 * what collides. LateUpdate moves the shared camera centre cam towards the target, and OnGUI then
 * maps world points through ToScreen and draws from back to front: sky, track, boxes, circles,
 * water, text. Track and water are cut into narrow pixel columns, and turned boxes into horizontal
 * strips, because the drawing here is built from axis-aligned rectangles and circles. World y
 * points up and screen y down, so each conversion flips it.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Draws the physics demo as a flat side view on the overlay: sky, the track, every box and circle
/// collider at its rendered (interpolated) pose, the pool's water, and a line of help. The camera
/// follows the car with a little look-ahead.
/// </summary>
public sealed class PhysicsDemoView : Behaviour
{
    public Rigidbody2D? target;
    public PhysicsDemoCar? car;
    public float pixelsPerUnit = 42f;

    public static readonly Color Sky = new(0.45f, 0.72f, 0.95f);
    public static readonly Color SkyHigh = new(0.25f, 0.5f, 0.85f);
    public static readonly Color Grass = new(0.3f, 0.65f, 0.2f);
    public static readonly Color Soil = new(0.5f, 0.33f, 0.18f);
    public static readonly Color CarBody = new(0.88f, 0.2f, 0.15f);
    public static readonly Color Tyre = new(0.1f, 0.1f, 0.12f);
    public static readonly Color Arm = new(0.35f, 0.35f, 0.4f);
    public static readonly Color Wood = new(0.72f, 0.5f, 0.26f);
    public static readonly Color Prop = new(0.95f, 0.65f, 0.1f);
    public static readonly Color Water = new(0.15f, 0.45f, 0.9f, 0.5f);

    /// <summary>
    /// World point shown at the middle of the screen; placed tells whether it has been set from a
    /// target yet.
    /// </summary>
    Vector2 cam;
    bool placed;

    protected override void LateUpdate()
    {
        // Without a target the camera stays where it was.
        if (target is null || !target) return;
        var want = target.transform.position.XY() + new Vector2(4f, 1f);
        // The first frame with a target jumps straight to it instead of gliding in from the
        // origin.
        if (!placed) { cam = want; placed = true; }
        // Closes a share of the gap per frame, about 7% at 60 frames a second. The clamp stops
        // overshoot when a frame takes longer than a quarter of a second. Unscaled time keeps the
        // follow rate independent of the time scale.
        cam = Vector2.Lerp(cam, want, Math.Clamp(Time.unscaledDeltaTime * 4f, 0f, 1f));
    }

    /// <summary>
    /// At 42 pixels per unit, a point one unit right of and one above cam lands 42 pixels right of
    /// and 42 above the screen's middle.
    /// </summary>
    Vector2 ToScreen(Vector2 w) =>
        new((w.X - cam.X) * pixelsPerUnit + Gui.screenWidth * 0.5f, Gui.screenHeight * 0.5f - (w.Y - cam.Y) * pixelsPerUnit);

    /// <summary>
    /// Inverse of the X half of ToScreen; the two must change together.
    /// </summary>
    float ToWorldX(float sx) => (sx - Gui.screenWidth * 0.5f) / pixelsPerUnit + cam.X;

    protected override void OnGUI()
    {
        int w = Gui.screenWidth, h = Gui.screenHeight;
        if (w == 0 || h == 0) return;
        // Dividing by 5 lets the sixth band reach the full Sky colour, and the extra pixel of
        // height overlaps the next band to hide rounding gaps.
        for (int band = 0; band < 6; band++)
            Gui.DrawRect(new Rect(0, band * h / 6f, w, h / 6f + 1), Color.Lerp(SkyHigh, Sky, band / 5f));

        DrawTrack(w, h);
        foreach (var box in FindObjectsOfType<BoxCollider2D>())
        {
            // The pool's box is a trigger; DrawWater paints it later, over the crates, so that
            // they look submerged.
            if (box.isTrigger) continue;
            // Chassis and arms share the vehicle layer, so the attached body tells them apart:
            // boxes on the target get the body colour, other vehicle boxes the arm colour.
            DrawBox(box, box.gameObject.layer switch
            {
                PhysicsDemoScene.VehicleLayer when box.attachedRigidbody != target => Arm,
                PhysicsDemoScene.VehicleLayer => CarBody,
                PhysicsDemoScene.TerrainLayer => Wood,
                _ => Prop,
            });
        }
        foreach (var circle in FindObjectsOfType<CircleCollider2D>())
        {
            bool tyre = circle.gameObject.layer == PhysicsDemoScene.VehicleLayer;
            DrawCircle(circle, tyre ? Tyre : Prop);
        }
        DrawWater();

        Gui.Label(new Vector2(24, 20), "physics-demo", 30, Color.white);
        Gui.Label(new Vector2(24, 58), "right: drive   left: reverse   down: brake   up: tilt back in the air", 20, new Color(1, 1, 1, 0.9f));
        // The factor 3.6 turns units per second into km/h, taking a unit as a metre. Adding 0f
        // turns a rounded negative zero into plain zero, so the text does not flicker to -0.0.
        if (car is not null && car)
            Gui.Label(new Vector2(24, 86), FormattableString.Invariant($"speed {MathF.Abs(car.speed * 3.6f):0} km/h   x {MathF.Round(car.chassis.position.X, 1) + 0f:0.0}"), 20, new Color(1, 1, 1, 0.9f));
    }

    void DrawTrack(int w, int h)
    {
        const int column = 3;
        for (int sx = 0; sx < w; sx += column)
        {
            // Samples the middle of the column, which halves the worst error on slopes compared
            // with its edge.
            float x = ToWorldX(sx + column * 0.5f);
            if (x < PhysicsDemoTrack.Start || x > PhysicsDemoTrack.End) continue;
            float top = ToScreen(new Vector2(x, SampledHeight(x))).Y;
            if (top >= h) continue;
            // Ground rising above the screen is cut at its top edge, so the soil height below is
            // counted from a visible row.
            float grass = Math.Max(top, 0);
            Gui.DrawRect(new Rect(sx, grass, column, 7), Grass);
            if (grass + 7 < h) Gui.DrawRect(new Rect(sx, grass + 7, column, h - grass - 7), Soil);
        }
    }

    /// <summary>The track height as the collider has it: straight lines between the sampled points.</summary>
    static float SampledHeight(float x)
    {
        // For x = 0.7 the index is 41, x0 is 0.5 and t is 0.4. Start and Step must be those used
        // by Outline, or the drawn ground would part from the collider and wheels would seem to
        // float or sink.
        float i = MathF.Floor((x - PhysicsDemoTrack.Start) / PhysicsDemoTrack.Step);
        float x0 = PhysicsDemoTrack.Start + i * PhysicsDemoTrack.Step;
        float t = (x - x0) / PhysicsDemoTrack.Step;
        return Mathf.LerpUnclamped(PhysicsDemoTrack.Height(x0), PhysicsDemoTrack.Height(x0 + PhysicsDemoTrack.Step), t);
    }

    void DrawWater()
    {
        const int column = 3;
        // Only Y is used here, so the zero for X does not matter; the next line does the reverse.
        float surface = ToScreen(new Vector2(0, PhysicsDemoTrack.PoolSurface)).Y;
        float left = ToScreen(new Vector2(PhysicsDemoTrack.PoolLeft, 0)).X, right = ToScreen(new Vector2(PhysicsDemoTrack.PoolRight, 0)).X;
        // Limits the loop to the visible part of the pool; when it is off screen the range is
        // empty and nothing is drawn.
        for (float sx = MathF.Max(0, left); sx < MathF.Min(Gui.screenWidth, right); sx += column)
        {
            // Only where the ground lies below the surface.
            float bottom = ToScreen(new Vector2(0, SampledHeight(ToWorldX(sx + column * 0.5f)))).Y;
            if (bottom <= surface) continue;
            Gui.DrawRect(new Rect(sx, surface, column, bottom - surface), Water);
            Gui.DrawRect(new Rect(sx, surface, column, 3), new Color(0.8f, 0.9f, 1f, 0.8f));
        }
    }

    void DrawBox(BoxCollider2D box, Color color)
    {
        var t = box.transform;
        var half = box.size * 0.5f;
        var o = box.offset;
        Span<Vector2> corners = stackalloc Vector2[4];
        // The corners go round the box in order, since FillConvex joins each point to the next and
        // the last to the first.
        corners[0] = ToScreen(t.TransformPoint(new Vector3(o.X - half.X, o.Y - half.Y, 0)).XY());
        corners[1] = ToScreen(t.TransformPoint(new Vector3(o.X + half.X, o.Y - half.Y, 0)).XY());
        corners[2] = ToScreen(t.TransformPoint(new Vector3(o.X + half.X, o.Y + half.Y, 0)).XY());
        corners[3] = ToScreen(t.TransformPoint(new Vector3(o.X - half.X, o.Y + half.Y, 0)).XY());
        FillConvex(corners, color);
    }

    void DrawCircle(CircleCollider2D circle, Color color)
    {
        var t = circle.transform;
        var c = ToScreen(t.TransformPoint(circle.offset.ToVector3()).XY());
        var s = t.lossyScale;
        // A circle cannot show uneven scale, so the larger axis sets the radius.
        float r = circle.radius * Math.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) * pixelsPerUnit;
        if (c.X < -r || c.X > Gui.screenWidth + r) return;
        Gui.DrawCircle(c, r, color);
        // A hub and a mark on the rim show the wheel turning.
        var rim = t.TransformDirection(Vector3.UnitX);
        Gui.DrawCircle(c, r * 0.35f, new Color(0.75f, 0.75f, 0.78f));
        // The direction's Y is negated for the screen, otherwise the mark would turn against the
        // wheel.
        Gui.DrawCircle(c + new Vector2(rim.X, -rim.Y) * r * 0.68f, r * 0.16f, new Color(0.85f, 0.85f, 0.88f));
    }

    /// <summary>Fills a convex quad with horizontal strips.</summary>
    static void FillConvex(ReadOnlySpan<Vector2> pts, Color color)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pts) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        // Clipping to the screen first saves strips that could not be seen.
        minY = MathF.Max(minY, 0); maxY = MathF.Min(maxY, Gui.screenHeight);
        const float strip = 2f;
        for (float y = minY; y < maxY; y += strip)
        {
            float yc = y + strip * 0.5f, left = float.MaxValue, right = float.MinValue;
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % pts.Length];
                // Counting one end of an edge but not the other handles a shared corner once and
                // skips level edges, so the division below is never by zero.
                if ((a.Y <= yc && b.Y > yc) || (b.Y <= yc && a.Y > yc))
                {
                    float x = a.X + (yc - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    left = MathF.Min(left, x); right = MathF.Max(right, x);
                }
            }
            // If no edge crossed, left and right keep their extreme start values and the strip is
            // skipped.
            if (right > left) Gui.DrawRect(new Rect(left, y, right - left, strip), color);
        }
    }
}
