using Switchback.Engine;

namespace Switchback;

/// <summary>Decorative pieces whose meshes carry their texture coordinates in the second set use them as the first.</summary>
public class SwapChildUVs : Behaviour
{
    protected override void Start()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var mesh = transform.GetChild(i).GetComponent<MeshFilter>()?.mesh;
            if (mesh is null) continue;
            var second = mesh.uv2;
            // A mesh without a second set keeps its first rather than losing its texture.
            if (second.Length == mesh.vertexCount) mesh.uv = second;
        }
    }
}
