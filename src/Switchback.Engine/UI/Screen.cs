namespace Switchback.Engine;

/// <summary>
/// The window's size and safe area in pixels. On the desktop the safe area is the whole window; tests
/// and device simulations can set one (per host) to play a notched phone.
/// </summary>
public static class Screen
{
    static UI.UISystem? System => EngineContext.Current is EngineContext c ? UI.UISystem.For(c) : null;

    public static int width => EngineContext.Current?.graphics?.width ?? 0;
    public static int height => EngineContext.Current?.graphics?.height ?? 0;
    public static float dpi => 96f;

    /// <summary>The part of the window where controls are fully visible, origin bottom-left.</summary>
    public static Rect safeArea => System?.simulatedSafeArea ?? new Rect(0, 0, width, height);

    /// <summary>Sets (or with null clears) a simulated safe area for the running host.</summary>
    public static void SimulateSafeArea(Rect? area)
    {
        var s = System;
        if (s is not null) s.simulatedSafeArea = area;
    }
}
