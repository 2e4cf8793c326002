/*
 * Lays out and draws the root canvases and times that work. In each frame OnFrameStart lays out
 * and then routes input, OnLateUpdate refreshes control states, lays out again and advances tints,
 * and OnRender draws. Layout walks each canvas's tree and refills its drawList, which the tint
 * step and the drawing then read, so layout must come before both. SortedCanvases refills and
 * returns one shared list, so a caller must not keep its result across another call.
 */
using System.Diagnostics;

namespace Switchback.Engine.UI;

/// <summary>
/// Runs the interface in the game loop: lays out every root canvas (anchors, layout groups, fitters),
/// lets the event system route input at the start of the frame, and draws the canvases over the 3D
/// scene in ascending sorting order. One per host.
/// </summary>
public sealed class UISystem : EngineSystem
{
    /// <summary>Drawn after the 3D scene, which renders below 100.</summary>
    public override int order => 100;

    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    internal readonly List<BaseRaycaster> raycasters = new();
    internal readonly List<Selectable> selectables = new();
    internal readonly List<EventSystem> eventSystems = new();
    internal FontLibrary fonts = null!;
    /// <summary>A safe area set by a test or a device simulation, in window pixels from the bottom-left.</summary>
    internal Rect? simulatedSafeArea;
    IUIRenderer? _renderer;
    /// <summary>
    /// Only grows, so a canvas that unregisters and registers again sorts after its equals.
    /// </summary>
    int registrations;
    int screenWidth, screenHeight;

    /// <summary>CPU time of the last layout pass and of the last draw submission, in milliseconds.</summary>
    public double lastLayoutMs { get; private set; }
    public double lastDrawMs { get; private set; }
    /// <summary>CPU time of the whole interface in the last finished frame: layout passes, input routing and drawing.</summary>
    public double lastFrameMs { get; private set; }
    /// <summary>
    /// Layout and input time gathered so far this frame; OnRender adds the draw time, publishes the
    /// sum and resets it.
    /// </summary>
    double frameMs;

    /// <summary>
    /// Creates the font library on first use; until then fonts is null.
    /// </summary>
    public static UISystem For(EngineContext ctx)
    {
        var s = ctx.GetSystem<UISystem>();
        s.fonts ??= new FontLibrary(ctx.resources.contentRoot);
        return s;
    }

    /// <summary>The renderer: raylib in a window, a counting null renderer headless. Tests may swap it.</summary>
    public IUIRenderer renderer
    {
        get => _renderer ??= context.graphics is RaylibGraphicsDevice ? new RaylibUIRenderer() : new NullUIRenderer { skipDraws = true };
        // The system owns its renderer: the old one is disposed when another replaces it.
        set { _renderer?.Dispose(); _renderer = value; }
    }

    public EventSystem? eventSystem
    {
        get
        {
            // Searches from the end, so the active event system added last wins.
            for (int i = eventSystems.Count - 1; i >= 0; i--) if (eventSystems[i].isActiveAndEnabled) return eventSystems[i];
            return null;
        }
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.order = registrations++;
        canvases.Add(c);
    }


    internal void Unregister(Canvas c) { canvases.Remove(c); c.drawList.Clear(); }

    /// <summary>Root canvases by sorting order (ties by creation), kept without allocating.</summary>
    internal List<Canvas> SortedCanvases()
    {
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion sort into the reused list. With sorting orders 5, 0, 5 in creation order,
            // the 0 moves ahead of the first 5, and the second 5 stays behind it because its order
            // number is higher.
            int j = sorted.Count;
            sorted.Add(c);
            while (j > 0 && Before(c, sorted[j - 1])) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = c;
        }
        return sorted;
    }

    static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.order < b.order;

    /// <summary>
    /// Without a graphics device the size is 1280 by 720; zero or negative sizes become 1, so
    /// layout never works with an empty screen. The stored height also serves Walk and the height
    /// property.
    /// </summary>
    void Screen(out int w, out int h)
    {
        var g = context.graphics;
        w = g?.width ?? 1280;
        h = g?.height ?? 720;
        if (w <= 0) w = 1; if (h <= 0) h = 1;
        screenWidth = w; screenHeight = h;
    }

    internal int height => screenHeight;
    /// <summary>
    /// Number of the current pass; Walk stamps it on each element it reaches, so an element with an
    /// older number was not visited in this pass.
    /// </summary>
    internal int layoutPass;

    /// <summary>
    /// Starts from 1, so canvases scaled below 1 do not lower the result.
    /// </summary>
    internal float LargestCanvasScale()
    {
        float k = 1;
        foreach (var c in canvases) if (c.isActiveAndEnabled) k = MathF.Max(k, c.scaleFactor);
        return k;
    }

    protected internal override void OnFrameStart()
    {
        long t0 = Stopwatch.GetTimestamp();
        // Layout runs before input so that the event system works with this frame's rectangles.
        LayoutAll();
        eventSystem?.Process();
        frameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    protected internal override void OnLateUpdate()
    {
        long t0 = Stopwatch.GetTimestamp();
        float dt = context.time.unscaledDeltaTime;
        for (int i = 0; i < selectables.Count; i++) selectables[i].RefreshState();
        // A second pass picks up what changed since the start of the frame, so drawing uses
        // current positions.
        LayoutAll();
        // LayoutAll has just refilled sorted, so this covers the canvases laid out above.
        foreach (var c in sorted)
            for (int i = 0; i < c.drawList.Count; i++) c.drawList[i].graphic.AdvanceTint(dt);
        frameMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    protected internal override void OnRender()
    {
        long t0 = Stopwatch.GetTimestamp();
        Screen(out int w, out int h);
        var r = renderer;
        r.Begin(w, h);
        // A null renderer that neither draws nor records needs no walk over the items, but the
        // timings are still published.
        if (r is NullUIRenderer { skipDraws: true, record: false })
        {
            r.End();
            lastDrawMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            lastFrameMs = frameMs + lastDrawMs;
            frameMs = 0;
            return;
        }
        var list = SortedCanvases();
        for (int ci = 0; ci < list.Count; ci++)
        {
            var canvas = list[ci];
            // Tracks the clip last sent to the renderer, so SetClip is called only when it
            // changes; neighbouring items under the same mask share one call.
            bool clipOn = false;
            Rect clip = default;
            var items = canvas.drawList;
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.clipped != clipOn || (it.clipped && it.clip != clip))
                {
                    r.SetClip(it.clipped ? it.clip : null);
                    clipOn = it.clipped; clip = it.clip;
                }
                // A graphic may have been switched off since the layout pass that listed it.
                if (!it.graphic.isActiveAndEnabled) continue;
                r.SetGrayscale(it.graphic.grayscale);
                // A graphic that throws is logged and the remaining ones are still drawn.
                try { it.graphic.Draw(r, canvas.scaleFactor, it.alpha); }
                catch (Exception e) { context.log.Write(LogLevel.Error, $"{it.graphic.GetType().Name} on '{it.graphic.name}': {e.Message}"); }
            }
            // The next canvas assumes no clip and no grayscale, so both are reset here.
            if (clipOn) r.SetClip(null);
            r.SetGrayscale(false);
        }
        r.End();
        lastDrawMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        lastFrameMs = frameMs + lastDrawMs;
        frameMs = 0;
    }

    /// <summary>Lays out every root canvas now.</summary>
    public void LayoutAll()
    {
        long t0 = Stopwatch.GetTimestamp();
        layoutPass++;
        Screen(out int w, out int h);
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++) LayoutCanvas(list[i], w, h);
        lastLayoutMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    void LayoutCanvas(Canvas canvas, int w, int h)
    {
        canvas.ComputeScale(w, h);
        canvas.pixelRect = new Rect(0, 0, w, h);
        // Cleared before the transform check, so a canvas without a RectTransform draws nothing
        // rather than old items.
        canvas.drawList.Clear();
        if (canvas.transform is not RectTransform rt) return;
        rt.LayoutAsCanvasRoot(w, h, canvas.scaleFactor);
        canvas.laidOutRoot = null;
        Walk(canvas, canvas, rt, 1f, true, true, default, false);
    }

    /// <summary>
    /// Visits an element and then its children in order, so the draw list has parents before
    /// children and earlier siblings before later ones. Alpha, clip, owner and the flags are passed
    /// by value: a change made here reaches this element and its descendants, but not its siblings.
    /// </summary>
    void Walk(Canvas canvas, Canvas owner, RectTransform rt, float alpha, bool blocks, bool interactable, Rect clip, bool clipped)
    {
        var go = rt.gameObject;
        var comps = go.components;
        ContentSizeFitter? fitter = null; LayoutGroup? group = null; Graphic? graphic = null; CanvasGroup? cg = null; bool mask = false, hideGraphic = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case ContentSizeFitter f when f.enabled: fitter = f; break;
                case LayoutGroup g when g.enabled: group = g; break;
                case Graphic gr when gr.isActiveAndEnabled: graphic = gr; break;
                case CanvasGroup c when c.enabled: cg = c; break;
                case RectMask2D m when m.enabled: mask = true; break;
                case Mask mk when mk.enabled: mask = true; hideGraphic |= !mk.showMaskGraphic; break;
                // A nested canvas becomes the owner of the graphics below it but takes the root's
                // scale and pixel rectangle, and its graphics go into the root's draw list.
                case Canvas nested when nested != canvas && nested.isActiveAndEnabled:
                    owner = nested;
                    nested.laidOutRoot = canvas;
                    nested.scaleFactor = canvas.scaleFactor;
                    nested.pixelRect = canvas.pixelRect;
                    break;
                case Canvas off when off != canvas && !off.enabled:
                    return; // a switched-off nested canvas hides its branch
            }
        }
        if (fitter is not null && rt.parent is RectTransform parent)
        {
            // The parent placed this element before its fitter ran, so it is laid out again with
            // the fitted size before its rectangle is read.
            fitter.Fit(rt);
            rt.Layout(parent.rect);
        }
        rt.UpdateScreenRect(h: screenHeight);
        var size = rt.rect.size;
        if (size != rt.laidOutSize)
        {
            // Stored before the callbacks, so a layout pass started by one of them does not report
            // the same size again.
            rt.laidOutSize = size;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UIBehaviour ub && ub.isActiveAndEnabled)
                {
                    try { ub.OnRectTransformDimensionsChange(); }
                    catch (Exception e) { context.log.Write(LogLevel.Error, $"{ub.GetType().Name} on '{go.name}': {e}"); }
                }
        }
        if (cg is not null)
        {
            // Group settings combine down the tree: alpha 0.5 inside alpha 0.8 gives 0.4, and a
            // flag that is false on one level stays false below it.
            alpha *= cg.alpha;
            blocks &= cg.blocksRaycasts;
            interactable &= cg.interactable;
        }
        if (graphic is not null && !hideGraphic)
            canvas.drawList.Add(new UIDrawItem { graphic = graphic, owner = owner, clip = clip, clipped = clipped, alpha = alpha, blocksRaycasts = blocks });
        rt.groupInteractable = interactable;
        rt.laidOutPass = layoutPass;
        // The mask takes effect after this element's own graphic was listed, so it clips only the
        // descendants. Nested masks narrow the clip to their overlap.
        if (mask)
        {
            var r = rt.screenRect;
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        group?.SetChildren(rt);
        var children = rt._children;
        if (children.Count == 0) return;
        var own = rt.rect;
        for (int i = 0; i < children.Count; i++)
        {
            // An inactive child is skipped with its whole branch, so none of it enters the draw
            // list.
            if (children[i] is not RectTransform child || !child.gameObject.activeSelf) continue;
            child.Layout(own);
            Walk(canvas, owner, child, alpha, blocks, interactable, clip, clipped);
        }
    }

    /// <summary>
    /// Rectangles that do not overlap give zero size, not a negative one: spans 0 to 10 and 20 to
    /// 30 give start 20 and width 0.
    /// </summary>
    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public override void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
    }
}
