/*
 * Moves the gauges and the scroll view from the frame clock and, while recording is switched on
 * from outside, appends the interface and frame timings to lists.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Bench.UI;

/// <summary>Keeps the screen changing the way a ride screen does (gauges, a scrolling list) and records per-frame figures.</summary>
public sealed class UIBenchAnimator : Behaviour
{
    public readonly List<Image> gauges = new();
    public ScrollRect? scroll;
    public readonly List<double> uiMs = new(4096);
    public readonly List<double> frameMs = new(4096);
    public readonly List<double> drawMs = new(4096);
    public bool recording;
    public bool animate = true;

    protected override void Update()
    {
        float t = Time.time;
        if (animate)
        {
        // The one-radian offset per index keeps gauges out of step, and the sine is rescaled to
        // 0..1.
        for (int i = 0; i < gauges.Count; i++) gauges[i].fillAmount = 0.5f + 0.5f * MathF.Sin(t + i);
        if (scroll is not null) scroll.horizontalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(t * 0.5f);
        }
        if (!recording) return;
        var ui = EngineContext.Current!.FindSystem<UISystem>();
        // These two lists grow together, but without a UISystem only frameMs grows.
        if (ui is not null) { uiMs.Add(ui.lastFrameMs); drawMs.Add(ui.lastDrawMs); }
        frameMs.Add(Time.unscaledDeltaTime * 1000.0);
    }
}
