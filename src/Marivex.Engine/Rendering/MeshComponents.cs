namespace Marivex.Engine;

/// <summary>Holds the mesh an object draws (and a mesh collider may use).</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Material[] _materials = Array.Empty<Material>();
    private bool _ownsMaterials;

    public bool castShadows { get; set; } = true;

    /// <summary>
    /// Farther than this from the camera (metres, to the nearest point of the bounds) the mesh, or
    /// each section of a sectioned mesh, is not drawn; 0 draws it at any distance. For fine detail
    /// that is smaller than a pixel out there (road paint, kerbs).
    /// </summary>
    public float maxDrawDistance { get; set; }

    public Material[] sharedMaterials { get => _materials; set { _materials = value; _ownsMaterials = false; } }
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { _materials = value is null ? Array.Empty<Material>() : new[] { value }; _ownsMaterials = false; }
    }

    /// <summary>This object's own copies of its materials, made on first use; changes touch no other object.</summary>
    public Material[] materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                var own = new Material[_materials.Length];
                for (int i = 0; i < own.Length; i++) own[i] = new Material(_materials[i]);
                _materials = own;
                _ownsMaterials = true;
            }
            return _materials;
        }
        set { _materials = value; _ownsMaterials = true; }
    }

    public Material? material
    {
        get { var m = materials; return m.Length > 0 ? m[0] : null; }
        set { _materials = value is null ? Array.Empty<Material>() : new[] { value }; _ownsMaterials = true; }
    }
}
