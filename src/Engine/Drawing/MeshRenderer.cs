namespace StorageRunner.Engine;

/// <summary>Draws a mesh with its materials at the object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    [Serialized] private Mesh? _mesh;

    /// <summary>A deformer beside this renderer while it is enabled: reading the mesh deforms it first.</summary>
    internal Deformable? deformer;

    /// <summary>The mesh drawn; a deformed one is brought up to date when read, so nothing is deformed that nobody looks at.</summary>
    public Mesh? mesh
    {
        get
        {
            deformer?.Refresh();
            return _mesh;
        }
        set => _mesh = value;
    }

    /// <summary>The mesh as it stands, without deforming it (a drawer culls with it before it asks for <see cref="mesh"/>).</summary>
    public Mesh? meshWithoutDeforming => _mesh;

    internal Mesh? storedMesh { get => _mesh; set => _mesh = value; }

    public Material[] sharedMaterials = [];
    public bool castShadows = true;

    private Material[]? _own;

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material[1];
            sharedMaterials[0] = value!;
            _own = null;
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first use).</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterials.Length == 0) return null;
            _own ??= new Material[sharedMaterials.Length];
            return _own[0] ??= sharedMaterials[0].Clone();
        }
        set => sharedMaterial = value;
    }

    /// <summary>The materials drawn, own copies where made.</summary>
    public Material GetDrawnMaterial(int slot) => _own is not null && slot < _own.Length && _own[slot] is not null ? _own[slot] : sharedMaterials[slot];
}
