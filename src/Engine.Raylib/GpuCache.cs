using System.Runtime.InteropServices;
using BreachPoint.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace BreachPoint.Engine.Raylib;

/// GPU copies of engine meshes and textures: uploaded on first use, re-uploaded when their version changes,
/// and unloaded once nothing has asked for them for a while (their renderers were removed).
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// An entry with valid false holds nothing on the GPU. It is kept so that a mesh that cannot be
    /// drawn is not tried again on each request.
    /// </summary>
    internal sealed class GpuMesh
    {
        public RMesh mesh;
        public int version;
        public int lastUsed;
        public bool valid;
    }

    sealed class GpuTexture
    {
        public RTexture texture;
        public int version;
        public int lastUsed;
    }

    /// <summary>
    /// With a sweep every 60 frames, an entry goes between 181 and 240 frames after its last use.
    /// </summary>
    const int UnusedFrames = 180;

    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _stale = new();
    readonly Stack<GpuMesh> _spareMeshes = new();
    int _frame;

    public int meshCount => _meshes.Count;
    public int textureCount => _textures.Count;

    /// <summary>
    /// Call once per frame; without it no entry ages and nothing is swept.
    /// </summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 60 == 0) Sweep();
    }

    /// The uploaded mesh, or null when it cannot be drawn (empty or too large for 16-bit indices).
    public GpuMesh? Get(Mesh m)
    {
        if (!_meshes.TryGetValue(m, out var g))
        {
            // A mesh seen again takes a swept one's entry: meshes going out of view and back allocate nothing.
            g = _spareMeshes.Count > 0 ? _spareMeshes.Pop() : new GpuMesh();
            g.version = int.MinValue;
            _meshes.Add(m, g);
        }
        g.lastUsed = _frame;
        if (g.version != m.version)
        {
            if (g.valid) Free(ref g.mesh);
            g.valid = Upload(m, out g.mesh);
            g.version = m.version;
        }
        return g.valid ? g : null;
    }

    public RTexture Get(Texture2D t)
    {
        if (!_textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture { version = int.MinValue };
            _textures.Add(t, g);
        }
        g.lastUsed = _frame;
        if (g.version != t.version)
        {
            // An update in place needs the same size, so a resized texture is unloaded and created
            // anew.
            if (g.texture.Id != 0 && (g.texture.Width != t.width || g.texture.Height != t.height))
            {
                RL.UnloadTexture(g.texture);
                g.texture = default;
            }
            // Pinned because Raylib reads the managed pixels directly. The image only borrows them
            // and must not be unloaded.
            fixed (Color32* px = t.pixels)
            {
                if (g.texture.Id == 0)
                {
                    var img = new Raylib_cs.Image { Data = px, Width = t.width, Height = t.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                    g.texture = RL.LoadTextureFromImage(img);
                }
                else RL.UpdateTexture(g.texture, px);
            }
            // Reached only on a new version, so a change of filter shows only when the version
            // changes too.
            RL.SetTextureFilter(g.texture, t.filter ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point);
            g.version = t.version;
        }
        return g.texture;
    }

    /// Uploads a mesh with its triangles turned for the mirrored projection.
    public static bool Upload(Mesh m, out RMesh rm)
    {
        rm = default;
        int nv = m.vertexCount, ni = m.triangles.Length;
        if (nv == 0 || ni == 0) return false;
        if (nv > MeshCombiner.MaxVerticesPerMesh)
        {
            Log.Warning($"mesh {m.name} has {nv} vertices; the host draws at most {MeshCombiner.MaxVerticesPerMesh} per mesh");
            return false;
        }
        rm.VertexCount = nv;
        rm.TriangleCount = ni / 3;
        // Vertices and indices are overwritten in full and can start uninitialised. Normals and
        // texture coordinates start at zero because their arrays may be shorter: 100 vertices with
        // 60 normals leave the last 40 zero.
        rm.Vertices = (float*)NativeMemory.Alloc((nuint)(nv * 3), sizeof(float));
        rm.Normals = (float*)NativeMemory.AllocZeroed((nuint)(nv * 3), sizeof(float));
        rm.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(nv * 2), sizeof(float));
        rm.Indices = (ushort*)NativeMemory.Alloc((nuint)ni, sizeof(ushort));
        m.vertices.AsSpan().CopyTo(new Span<Vector3>(rm.Vertices, nv));
        var n = m.normals;
        n.AsSpan(0, Math.Min(n.Length, nv)).CopyTo(new Span<Vector3>(rm.Normals, nv));
        var uv = m.uv;
        uv.AsSpan(0, Math.Min(uv.Length, nv)).CopyTo(new Span<Vector2>(rm.TexCoords, nv));
        // Colours are used only when they cover every vertex; otherwise the pointer stays null.
        if (m.colors is { } c && c.Length >= nv)
        {
            rm.Colors = (byte*)NativeMemory.Alloc((nuint)(nv * 4));
            c.AsSpan(0, nv).CopyTo(new Span<Color32>(rm.Colors, nv));
        }
        RaylibSpace.FlipWinding(m.triangles, new Span<ushort>(rm.Indices, ni));
        RL.UploadMesh(ref rm, false);
        // The GPU holds the data now; only the index pointer must stay set for indexed drawing.
        NativeMemory.Free(rm.Vertices); rm.Vertices = null;
        NativeMemory.Free(rm.Normals); rm.Normals = null;
        NativeMemory.Free(rm.TexCoords); rm.TexCoords = null;
        if (rm.Colors != null) { NativeMemory.Free(rm.Colors); rm.Colors = null; }
        return true;
    }

    public static void Free(ref RMesh rm)
    {
        // The indices came from NativeMemory and must go back to it. Clearing the pointer first
        // keeps UnloadMesh from freeing them with Raylib's own allocator.
        if (rm.Indices != null) { NativeMemory.Free(rm.Indices); rm.Indices = null; }
        if (rm.VaoId != 0 || rm.VboId != null) RL.UnloadMesh(rm);
        rm = default;
    }

    void Sweep()
    {
        _stale.Clear();
        foreach (var (m, g) in _meshes) if (_frame - g.lastUsed > UnusedFrames) _stale.Add(m);
        foreach (var (t, g) in _textures) if (_frame - g.lastUsed > UnusedFrames) _stale.Add(t);
        foreach (var o in _stale)
        {
            if (o is Mesh m)
            {
                var g = _meshes[m];
                if (g.valid) Free(ref g.mesh);
                g.valid = false;
                _meshes.Remove(m);
                _spareMeshes.Push(g);
            }
            else if (o is Texture2D t)
            {
                RL.UnloadTexture(_textures[t].texture);
                _textures.Remove(t);
            }
        }
    }

    /// Frees every upload at once (the scene they were drawn for has gone); what the next scene draws is uploaded
    /// again on first use.
    public void Clear()
    {
        foreach (var g in _meshes.Values) if (g.valid) Free(ref g.mesh);
        foreach (var g in _textures.Values) RL.UnloadTexture(g.texture);
        _meshes.Clear();
        _textures.Clear();
        _meshes.TrimExcess();
        _textures.TrimExcess();
        _stale.Clear();
        _stale.TrimExcess();
    }

    public void Dispose() => Clear();
}
