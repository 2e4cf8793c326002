namespace Switchback.Engine;

/// <summary>Holds the mesh its object's MeshRenderer draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    [NonSerialized] bool ownMesh;

    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; ownMesh = false; }
    }

    /// <summary>This object's own copy of the mesh, made on first use so edits do not touch other users.</summary>
    public Mesh? mesh
    {
        get
        {
            if (!ownMesh && _mesh is not null) { _mesh = _mesh.Duplicate(); ownMesh = true; }
            return _mesh;
        }
        set { _mesh = value; ownMesh = value is not null; }
    }

    internal override void OnCloned(Component original) => ownMesh = false;
}
