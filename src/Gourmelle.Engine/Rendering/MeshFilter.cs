using com.quorvane.engine.core;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] Mesh? _mesh;
    bool _ownsInstance;

    /// <summary>The mesh as shared with every other user of the asset.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh ? _mesh : null;
        set
        {
            _mesh = value;
            _ownsInstance = false;
        }
    }

    /// <summary>This object's own copy of the mesh, made on first use, so changing it touches nobody else.</summary>
    public Mesh? mesh
    {
        get
        {
            if (!_mesh) return null;
            if (_ownsInstance) return _mesh;
            var copy = new Mesh { name = _mesh!.name + " (instance)" };
            var submeshes = new int[_mesh.subMeshCount][];
            for (int i = 0; i < submeshes.Length; i++) submeshes[i] = _mesh.RawTriangles(i);
            copy.SetRaw(_mesh.rawVertices.ToArray(), _mesh.rawNormals.ToArray(), _mesh.rawUv.ToArray(), _mesh.rawColors.ToArray(), submeshes);
            _mesh = copy;
            _ownsInstance = true;
            return copy;
        }
        set => sharedMesh = value;
    }
}
