using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>Fog, ambient light and the sun of the scene.</summary>
public sealed class RenderSettings
{
    public bool fog;
    public float fogStartDistance = 30f;
    public float fogEndDistance = 120f;
    public Color fogColor = Color.FromHex("#BFD9F2");
    public Color ambientLight = new(0.45f, 0.45f, 0.5f);
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    public Color lightColor = new(1f, 0.97f, 0.92f);

    /// <summary>World labels fade out between these distances from the camera, so far ones do not crowd the near.</summary>
    public float labelFadeStart = float.PositiveInfinity;
    public float labelFadeEnd = float.PositiveInfinity;
}

/// <summary>A surface look: a main colour, named colour properties and an optional texture.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public string name { get; }
    public Sprite? texture;

    public Color color
    {
        get => _colors.TryGetValue("_Color", out var c) ? c : Color.White;
        set { _colors["_Color"] = value; _colors["_BaseColor"] = value; version++; }
    }

    /// <summary>Bumped on every change so the backend refreshes what it caches.</summary>
    public int version { get; private set; }

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : color;

    public void SetColor(string property, Color value)
    {
        _colors[property] = value;
        if (property is "_Color" or "_BaseColor") { _colors["_Color"] = value; _colors["_BaseColor"] = value; }
        version++;
    }

    public bool HasProperty(string property) => _colors.ContainsKey(property);

    public Material Clone(string? newName = null)
    {
        var m = new Material(newName ?? name + " (copy)", color) { texture = texture };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => name;
}

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad, Custom }

/// <summary>Triangle mesh data. Primitives are built once and shared; deformed meshes bump <see cref="version"/>.</summary>
public sealed class Mesh(string name)
{
    public string name { get; } = name;
    public PrimitiveShape shape = PrimitiveShape.Custom;
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public int[] triangles = [];

    /// <summary>Sub-mesh ranges (start, count) into <see cref="triangles"/>; one material slot each.</summary>
    public (int start, int count)[] subMeshes = [];

    public int version { get; private set; }

    public void MarkChanged() => version++;

    /// <summary>Set once the object that made this mesh is gone: the backend frees its copy at the end of the frame.</summary>
    public bool released { get; private set; }

    public void Release() => released = true;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    public override string ToString() => name;
}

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

/// <summary>The view into the 3D scene.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 300f;
    public Color backgroundColor = Color.FromHex("#6FB7E8");

    protected internal override void OnEnable() => scene.cameras.Add(this);
    protected internal override void OnDisable() => scene.cameras.Remove(this);
}
