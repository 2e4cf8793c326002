using Switchback.Engine;

namespace Switchback.Ghosts;

/// <summary>
/// Makes a replayed vehicle translucent: its renderers use ghost copies of their materials, one copy per
/// original material, whose opacity follows <see cref="alpha"/>. No exhaust, dust or shadow.
/// </summary>
public class GhostRenderer : Behaviour
{
    public const string GhostShaderName = "Sprites/Ghost";
    public const int GhostRenderQueue = 2450;

    public float alpha = 1f;
    public int alphaProperty;
    public Material[] ghostMaterials = Array.Empty<Material>();

    [NonSerialized] readonly Dictionary<Material, Material> copies = new();
    [NonSerialized] readonly HashSet<Material> ghosts = new();
    // The ghost's head script is removed (its driver cannot be knocked out); its hat anchors stay usable.
    [NonSerialized] Transform[] hatAnchors = Array.Empty<Transform>();

    protected override void Awake()
    {
        alphaProperty = Shader.PropertyToID("_Alpha");
        foreach (var particles in GetComponentsInChildren<ParticleSystem>(true)) particles.gameObject.SetActive(false);
        foreach (var shadow in GetComponentsInChildren<BlobShadow>(true)) shadow.enabled = false;
        foreach (var shadow in GetComponentsInChildren<BlobShadowProjector>(true)) shadow.enabled = false;
        foreach (var projector in GetComponentsInChildren<Projector>(true)) projector.enabled = false;
        hatAnchors = GetComponentsInChildren<HeadCollisionScript>(true).Select(h => h.hatPosition).Where(t => t is not null).Select(t => t!).ToArray();
    }

    protected override void LateUpdate()
    {
        var materials = ghostMaterials;
        for (int i = 0; i < materials.Length; i++) materials[i].SetFloat(alphaProperty, alpha);
    }

    /// <summary>Switches every renderer of the vehicle, inactive ones included, to the ghost copies of its materials.</summary>
    public void SetGhostMaterials(GameObject? vehicle)
    {
        if (vehicle is null) return;
        var shader = Shader.Find(GhostShaderName);
        if (shader is null) return;
        foreach (var renderer in vehicle.GetComponentsInChildren<Renderer>(true))
        {
            if (renderer is ParticleSystem or BlobShadow) continue;
            // A see-through vehicle casting a solid shadow would look wrong.
            renderer.shadowCastingMode = ShadowCastingMode.Off;
            var materials = renderer.sharedMaterials;
            bool changed = false;
            for (int i = 0; i < materials.Length; i++)
            {
                var original = materials[i];
                if (original is null || ghosts.Contains(original)) continue;
                if (!copies.TryGetValue(original, out var copy))
                {
                    copy = new Material(original) { name = original.name + " (Ghost)", shader = shader, renderQueue = GhostRenderQueue };
                    copy.SetFloat(alphaProperty, alpha);
                    copies[original] = copy;
                    ghosts.Add(copy);
                }
                materials[i] = copy;
                changed = true;
            }
            if (changed) renderer.sharedMaterials = materials;
        }
        ghostMaterials = ghosts.ToArray();
    }

    /// <summary>Dresses the ghost's driver and vehicle as the ghost's metadata says, then makes the new parts ghostly too.</summary>
    /// <returns>the names of the styles applied; null for a part left as it was</returns>
    public StyleDressing.Applied SetOutfit(string? outfit, string? headgear, string? livery)
    {
        var applied = StyleDressing.Dress(gameObject, outfit, headgear, livery, hatAnchors);
        // New parts come from templates on their own layers; a ghost is all on the ghost layer.
        if (applied.headgear is not null) GhostHelper.SetLayer(gameObject, gameObject.layer);
        SetGhostMaterials(gameObject);
        return applied;
    }
}
