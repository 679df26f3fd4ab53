namespace Fabrilo.Engine;

/// <summary>
/// Draws a mesh with materials, one per submesh (the last one repeats). <see cref="Material"/> gives this renderer
/// its own copy of the shared material on first use, so changing it changes no other object.
/// </summary>
public abstract class Renderer : Component
{
    Material?[] _materials = [];
    bool _instanced;

    public Material?[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            _instanced = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _instanced = false;
        }
    }

    /// <summary>This renderer's own materials (copies of the shared ones, made once).</summary>
    public Material?[] Materials
    {
        get
        {
            if (!_instanced)
            {
                for (var i = 0; i < _materials.Length; i++)
                    if (_materials[i] != null) _materials[i] = new Material(_materials[i]!) { Name = _materials[i]!.Name + " (Instance)" };
                _instanced = true;
            }
            return _materials;
        }
        set => SharedMaterials = value;
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            SharedMaterial = value;
            _instanced = true;
        }
    }

    public bool ReceiveShadows = true;
    public bool CastShadows = true;
    public bool UseLightProbes = true;
    public bool UseReflectionProbes = true;

    /// <summary>The mesh this renderer draws, or null.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>World-space box of the drawn mesh (empty at the node's position without one).</summary>
    public Bounds Bounds
    {
        get
        {
            var m = DrawnMesh;
            if (m == null) return new Bounds(Transform.Position, default);
            return m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public bool IsVisible => IsActiveAndEnabled && DrawnMesh != null;
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same node draws and a mesh collider picks.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    bool _instanced;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _instanced = false;
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh != null && !_instanced)
            {
                _mesh = _mesh.Clone();
                _instanced = true;
            }
            return _mesh;
        }
        set
        {
            _mesh = value;
            _instanced = true;
        }
    }
}

public sealed class MeshRenderer : Renderer
{
    public override Mesh? DrawnMesh
    {
        get
        {
            var m = Node.GetComponent<MeshFilter>()?.SharedMesh;
            return EngineObject.IsNullOrDestroyed(m) ? null : m;
        }
    }
}

/// <summary>A skinned mesh drawn in its bind pose (no bones are animated).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }
    public override Mesh? DrawnMesh => EngineObject.IsNullOrDestroyed(SharedMesh) ? null : SharedMesh;
}
