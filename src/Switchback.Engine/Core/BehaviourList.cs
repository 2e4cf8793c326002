namespace Switchback.Engine;

/// <summary>
/// Behaviours that get one kind of per-frame call, in the order they were enabled. Disabled entries are
/// skipped and swept at the end of the frame, so the list can change while it is being walked.
/// </summary>
internal sealed class BehaviourList
{
    public enum Kind { Update, Fixed, Late, Gui }

    readonly List<Behaviour> items = new();
    readonly Kind kind;
    bool needsSweep;

    public BehaviourList(Kind kind) { this.kind = kind; }

    public int Count => items.Count;
    public Behaviour this[int i] => items[i];

    ref bool Listed(Behaviour b)
    {
        switch (kind)
        {
            case Kind.Update: return ref b.listedUpdate;
            case Kind.Fixed: return ref b.listedFixed;
            case Kind.Late: return ref b.listedLate;
            default: return ref b.listedGui;
        }
    }

    public void Add(Behaviour b)
    {
        ref bool listed = ref Listed(b);
        if (listed) return;
        listed = true;
        items.Add(b);
    }

    public void MarkSweep() => needsSweep = true;

    public void Sweep()
    {
        if (!needsSweep) return;
        needsSweep = false;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (b.enabledInLoop && !b.destroyed) items[w++] = b;
            else Listed(b) = false;
        }
        items.RemoveRange(w, items.Count - w);
    }
}
