/*
 * Keeps the list of active member toggles and enforces the single choice among them. A toggle that
 * comes on calls NotifyToggleOn, which sets the others off through their own setters. Those
 * setters read allowSwitchOff, switching and OnlyThisOn to decide whether they may go off.
 */
namespace Switchback.Engine.UI;

/// <summary>Keeps at most one of its toggles on (tabs, radio choices); optionally allows none.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    [NonSerialized] readonly List<Toggle> toggles = new();
    [NonSerialized] internal bool switching;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    /// <summary>
    /// Looks only at the other members, so it is also true when t itself is off.
    /// </summary>
    internal bool OnlyThisOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && o.isOn) return false;
        return true;
    }

    /// <summary>Switches every other toggle off because this one came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Lifts the "last one stays on" rule while the others go off.
        switching = true;
        try
        {
            // Iterates over a copy, since callbacks may register or unregister toggles.
            foreach (var t in toggles.ToArray())
                if (t != toggle && t.isOn)
                {
                    if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
                }
        }
        finally { switching = false; }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Lets the last toggle go off too; the finally block restores the setting.
        allowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
                if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { allowSwitchOff = old; }
    }
}
