namespace BreachPoint.Engine.Rendering;

/// One mesh placed in the world for combining: a row-vector local-to-world matrix and a colour baked into the vertices.
public struct CombineInstance
{
    public Mesh mesh;
    public Matrix4x4 transform;
    public Color color;

    public CombineInstance(Mesh mesh, Matrix4x4 transform, Color color)
    {
        this.mesh = mesh;
        this.transform = transform;
        this.color = color;
    }
}

/// Merges many placed meshes into few, for static level geometry.
public static class MeshCombiner
{
    /// 16-bit index buffers hold at most this many vertices per mesh.
    public const int MaxVerticesPerMesh = 65535;

    /// Merges the parts in order into as few meshes as fit the vertex limit; vertices and normals are moved into
    /// world space, colours baked in, and mirrored parts get their triangles turned so front faces stay in front.
    public static List<Mesh> Combine(ReadOnlySpan<CombineInstance> parts, int maxVertices = MaxVerticesPerMesh, string name = "Combined")
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var result = new List<Mesh>();
        int start = 0;
        while (start < parts.Length)
        {
            int verts = 0, end = start;
            while (end < parts.Length)
            {
                int n = parts[end].mesh.vertexCount;
                if (n > maxVertices) throw new ArgumentException($"mesh {parts[end].mesh.name} has {n} vertices, more than {maxVertices}");
                if (verts + n > maxVertices) break;
                verts += n;
                end++;
            }
            result.Add(Merge(parts[start..end], $"{name} {result.Count}"));
            start = end;
        }
        return result;
    }

    static Mesh Merge(ReadOnlySpan<CombineInstance> parts, string name)
    {
        int nv = 0, nt = 0;
        foreach (var p in parts) { nv += p.mesh.vertexCount; nt += p.mesh.triangles.Length; }
        var v = new Vector3[nv];
        var n = new Vector3[nv];
        var uv = new Vector2[nv];
        var col = new Color32[nv];
        var tri = new int[nt];
        int vo = 0, to = 0;
        foreach (var p in parts)
        {
            var m = p.mesh;
            var mat = p.transform;
            Matrix4x4.Invert(mat, out var inv);
            var normalMat = Matrix4x4.Transpose(inv);
            var src = m.vertices;
            var srcN = m.normals;
            var srcUv = m.uv;
            var srcCol = m.colors;
            var baked = p.color;
            for (int i = 0; i < src.Length; i++)
            {
                v[vo + i] = Vector3.Transform(src[i], mat);
                var nn = i < srcN.Length ? Vector3.TransformNormal(srcN[i], normalMat) : Vector3.UnitY;
                n[vo + i] = nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uv[vo + i] = i < srcUv.Length ? srcUv[i] : Vector2.Zero;
                col[vo + i] = (srcCol is not null && i < srcCol.Length ? srcCol[i].ToColor() * baked : baked).ToColor32();
            }
            bool mirrored = mat.GetDeterminant() < 0f;
            var t = m.triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                tri[to + i] = t[i] + vo;
                tri[to + i + 1] = (mirrored ? t[i + 2] : t[i + 1]) + vo;
                tri[to + i + 2] = (mirrored ? t[i + 1] : t[i + 2]) + vo;
            }
            vo += src.Length;
            to += t.Length;
        }
        var mesh = new Mesh(name) { vertices = v, normals = n, uv = uv, colors = col };
        mesh.triangles = tri;
        return mesh;
    }
}
