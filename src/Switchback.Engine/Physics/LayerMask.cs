namespace Switchback.Engine;

/// <summary>A set of the 32 object layers as bits; converts to and from int. Layer names live with the running host.</summary>
[Serializable]
public struct LayerMask
{
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName) => Names()?.NameToLayer(layerName) ?? -1;

    /// <summary>The name of a layer, or an empty string for an unnamed one.</summary>
    public static string LayerToName(int layer) => Names()?.LayerToName(layer) ?? "";

    /// <summary>Gives a layer a name (project settings: the game names its layers at start-up).</summary>
    public static void SetLayerName(int layer, string layerName) => Names()?.SetLayerName(layer, layerName);

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    static PhysicsSystem? Names() => EngineContext.Current?.GetSystem<PhysicsSystem>();

    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
