using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// Triangle geometry held as plain arrays. Triangles wind clockwise seen from the front
/// (left-handed axes), so cross(b - a, c - a) points out of the face. A backend uploads the
/// mesh again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    private bool _normalsOwn; // the normals array was made by RecalculateNormals, not handed in
    private Dictionary<int, Vector3[]>? _ownNormals; // arrays RecalculateNormals made, by length

    public string Name { get; set; }
    public string name { get => Name; set => Name = value; }

    /// <summary>Bumped on every change of the geometry.</summary>
    public int Version { get; private set; }

    public Mesh(string name = "Mesh") => Name = name;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Version++; } }
    /// <summary>One per vertex, or empty (then <see cref="RecalculateNormals"/> or the backend's flat default).</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); _normalsOwn = false; Version++; } }
    public Vector2[] Uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Version++; } }
    /// <summary>Per-vertex colours, or empty for white.</summary>
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Version++; } }
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            Version++;
        }
    }

    // the usual lower-case spellings, for code written against them
    public Vector3[] vertices { get => Vertices; set => Vertices = value; }
    public Vector3[] normals { get => Normals; set => Normals = value; }
    public Vector2[] uv { get => Uv; set => Uv = value; }
    public Color[] colors { get => Colors; set => Colors = value; }
    public int[] triangles { get => Triangles; set => Triangles = value; }

    public int VertexCount => _vertices.Length;
    public int vertexCount => VertexCount;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Axis-aligned box around the vertices (local space).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = _vertices[0]; var max = _vertices[0];
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        Version++;
    }

    /// <summary>Smooth normals: the area-weighted average of the faces at each vertex.</summary>
    public void RecalculateNormals()
    {
        // in place when this mesh made the array and the size is unchanged: meshes rebuilt every frame make no garbage here;
        // a mesh whose size moves between a few values (a view cone as edges come and go) keeps an array of each
        int len = _vertices.Length;
        Vector3[] n;
        if (_normalsOwn && _normals.Length == len) n = _normals;
        else if (_ownNormals != null && _ownNormals.TryGetValue(len, out var kept)) n = kept;
        else
        {
            n = new Vector3[len];
            _ownNormals ??= new();
            if (_ownNormals.Count < 64) _ownNormals[len] = n; // past that many sizes, arrays are not kept
        }
        Array.Clear(n);
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        _normalsOwn = true;
        Version++;
    }

    public void RecalculateBounds() { }

    /// <summary>Marks the arrays changed after editing them in place.</summary>
    public void MarkChanged() => Version++;

    public Mesh Copy(string? name = null) => new(name ?? Name)
    {
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _colors = (Color[])_colors.Clone(),
        _triangles = (int[])_triangles.Clone(),
    };
}
