using System.Numerics;

namespace Switchback.Engine;

/// <summary>Draws the mesh of its object's MeshFilter with each of its materials.</summary>
public sealed class MeshRenderer : Renderer, IColorTarget
{
    [NonSerialized] MeshFilter? filter;

    MeshFilter? Filter
    {
        get
        {
            if (filter is null || filter.destroyed) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    internal Mesh? drawnMesh => Filter?.sharedMesh;

    internal override bool HasContent => drawnMesh is Mesh m && !m.destroyed && m.vertexCount > 0 && rawMaterials.Length > 0;

    // Culling asks every renderer for its world box every frame, and most never move: keep the last one.
    [NonSerialized] Mesh? boundsMesh;
    [NonSerialized] Bounds boundsLocal, boundsWorld;
    [NonSerialized] int boundsVersion = -1;

    public override Bounds bounds
    {
        get
        {
            var m = drawnMesh;
            if (m is null) return new Bounds(transform.position, Vector3.Zero);
            var t = transform;
            var local = m.bounds;
            if (!ReferenceEquals(m, boundsMesh) || t.worldVersion != boundsVersion || local != boundsLocal)
            {
                boundsWorld = local.Transformed(t.localToWorldMatrix);
                boundsMesh = m;
                boundsLocal = local;
                boundsVersion = t.worldVersion;
            }
            return boundsWorld;
        }
    }

    /// <summary>The first material's colour (an own copy of it is made when set).</summary>
    public Color color
    {
        get => sharedMaterial?.color ?? Color.white;
        set { var m = material; if (m is not null) m.color = value; }
    }

    internal override void Collect(RenderSystem system, Camera camera)
    {
        var mats = rawMaterials;
        var b = bounds;
        for (int i = 0; i < mats.Length; i++)
            if (mats[i] is Material m && !m.destroyed) system.AddItem(this, m, i, b.center, m.renderQueue);
    }

    internal override void Draw(RenderSystem system, in DrawItem item, Camera camera)
    {
        var mesh = drawnMesh;
        if (mesh is null) return;
        var model = transform.localToWorldMatrix;
        system.backend.DrawMesh(mesh, item.material, model, system.lighting, receiveShadows);
    }
}
