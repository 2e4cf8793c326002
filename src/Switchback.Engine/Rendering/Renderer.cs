namespace Switchback.Engine;

/// <summary>
/// Something drawn by the cameras: materials, shadow flags, visibility. A renderer joins the render
/// system while enabled on an active object; its object's behaviours get OnBecameVisible and
/// OnBecameInvisible when it enters or leaves every camera's view.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] Material?[] _materials = Array.Empty<Material?>();
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    /// <summary>Among transparent draws of the same queue, higher draws later (on top).</summary>
    public int sortingOrder;

    /// <summary>True when the materials are this renderer's own copies (made by <see cref="material"/>).</summary>
    [NonSerialized] bool ownMaterials;
    [NonSerialized] internal int registryIndex = -1;
    [NonSerialized] internal bool visible;
    [NonSerialized] internal bool seenThisFrame;

    /// <summary>Seen by at least one camera in the last rendered frame.</summary>
    public bool isVisible => visible;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            else _materials = (Material?[])_materials.Clone();
            _materials[0] = value;
            ownMaterials = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set { _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone(); ownMaterials = false; }
    }

    /// <summary>This renderer's own copy of its first material (made on first use, so edits touch only this renderer).</summary>
    public Material? material
    {
        get { MakeOwnMaterials(); return sharedMaterial; }
        set => sharedMaterial = value;
    }

    public Material?[] materials
    {
        get { MakeOwnMaterials(); return (Material?[])_materials.Clone(); }
        set => sharedMaterials = value;
    }

    void MakeOwnMaterials()
    {
        if (ownMaterials) return;
        var copies = new Material?[_materials.Length];
        for (int i = 0; i < copies.Length; i++)
            copies[i] = _materials[i] is Material m ? new Material(m) { name = m.name + " (Instance)" } : null;
        _materials = copies;
        ownMaterials = true;
    }

    internal Material?[] rawMaterials => _materials;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Adds this renderer's draws for one camera.</summary>
    internal abstract void Collect(RenderSystem system, Camera camera);

    /// <summary>Draws one item that <see cref="Collect"/> added.</summary>
    internal abstract void Draw(RenderSystem system, in DrawItem item, Camera camera);

    /// <summary>Whether there is anything to draw now (a mesh renderer needs a mesh, a sprite renderer a sprite).</summary>
    internal virtual bool HasContent => true;

    protected internal override void OnEnable() => EngineContext.Current?.GetSystem<RenderSystem>().Register(this);

    protected internal override void OnDisable() => EngineContext.Current?.GetSystem<RenderSystem>().Unregister(this);

    internal override void OnCloned(Component original)
    {
        // A clone starts with the original's materials shared; its own copies come on first use.
        ownMaterials = false;
    }
}
