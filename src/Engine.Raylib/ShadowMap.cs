using System.Runtime.InteropServices;
using BreachPoint.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace BreachPoint.Engine.Raylib;

/// The sun's shadow map: a depth texture drawn from the light each frame, casters streamed as instances per mesh
/// (one draw per mesh), then read by the lit shaders from texture slot 1.
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int TextureSlot = 1;

    /// Metres of view the map covers ahead of the eye (less where fog ends sooner).
    public const float Range = 40f;

    /// Depth bias in the map's 0..1 depth (a few centimetres over its depth range).
    const float Bias = 0.0004f;

    uint _fbo, _texture;
    int _size;
    readonly RShader _depth, _depthInstanced;
    readonly int _depthViewProjection;
    RMaterial _material;

    sealed class Group
    {
        public RMesh mesh;
        public int count, start, filled, stamp = -1;
    }

    readonly Dictionary<uint, Group> _groups = new();
    readonly List<Group> _used = new();
    readonly List<(Group group, Matrix4x4 model)> _pending = new();
    int _stamp;
    Matrix4x4* _instances;
    int _capacity;
    uint _vbo;
    int _vboBytes;

    /// Where the map looks this frame; only meaningful while <see cref="active"/>.
    public ShadowView view { get; private set; }

    /// True once the map was drawn this frame and the lit shaders should read it.
    public bool active { get; private set; }

    public int drawCalls { get; private set; }
    public int size => _size;

    public ShadowMap()
    {
        fixed (byte* vs = LitShader.DepthVertex)
        fixed (byte* fs = LitShader.DepthFragment)
            _depth = RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
        fixed (byte* vs = LitShader.DepthInstancedVertex)
        fixed (byte* fs = LitShader.DepthFragment)
            _depthInstanced = RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
        fixed (byte* name = "viewProjection\0"u8) _depthViewProjection = RL.GetShaderLocation(_depthInstanced, (sbyte*)name);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _depth;
    }

    /// Makes the texture the given size (again when it changed); false when the driver gave no complete target.
    bool Ensure(int size)
    {
        if (size == _size && _fbo != 0) return true;
        FreeTarget();
        _fbo = Rlgl.LoadFramebuffer();
        _texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _texture, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo) || !GlRenderer.SetDepthCompare(_texture))
        {
            Log.Warning($"the shadow map of {size} texels could not be made; shadows are off");
            FreeTarget();
            return false;
        }
        _size = size;
        return true;
    }

    void FreeTarget()
    {
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        _texture = 0;
        _fbo = 0;
        _size = 0;
    }

    /// No shadows this frame.
    public void Skip() => active = false;

    /// Starts drawing casters into the map; pair with <see cref="End"/>. False when no map could be made.
    public bool Begin(in ShadowView v, int size)
    {
        active = false;
        drawCalls = 0;
        if (!Ensure(size)) return false;
        view = v;
        Rlgl.DrawRenderBatchActive();
        _previousFramebuffer = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _size, _size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(v.worldToClip));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces: thin boards and open shapes cast too.
        Rlgl.DisableBackfaceCulling();
        _stamp++;
        return true;
    }

    uint _previousFramebuffer;

    /// One caster drawn at once (a merged batch in world space).
    public void Draw(in RMesh mesh, in Matrix4x4 model)
    {
        RL.DrawMesh(mesh, _material, RaylibSpace.ToRaylib(model));
        drawCalls++;
    }

    /// One caster among others of its mesh, drawn together at <see cref="End"/>.
    public void Add(in RMesh mesh, in Matrix4x4 model)
    {
        if (!_groups.TryGetValue(mesh.VaoId, out var g))
        {
            g = new Group();
            _groups.Add(mesh.VaoId, g);
        }
        g.mesh = mesh;
        if (g.stamp != _stamp)
        {
            g.stamp = _stamp;
            g.count = 0;
            _used.Add(g);
        }
        g.count++;
        _pending.Add((g, model));
    }

    /// Draws the collected casters and goes back to the screen (or the target that was bound before).
    public void End(int screenWidth, int screenHeight)
    {
        FlushInstances();
        Rlgl.DrawRenderBatchActive();
        if (_previousFramebuffer != 0) Rlgl.EnableFramebuffer(_previousFramebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        active = true;
    }

    void FlushInstances()
    {
        int total = _pending.Count;
        if (total == 0) { _used.Clear(); return; }
        int start = 0;
        foreach (var g in _used) { g.start = start; g.filled = 0; start += g.count; }
        if (total > _capacity)
        {
            _capacity = Math.Max(total, _capacity * 2);
            _instances = (Matrix4x4*)NativeMemory.Realloc(_instances, (nuint)(_capacity * sizeof(Matrix4x4)));
        }
        foreach (var (g, model) in _pending) _instances[g.start + g.filled++] = model;
        int bytes = total * sizeof(Matrix4x4);
        if (_vbo == 0 || bytes > _vboBytes)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vboBytes = _capacity * sizeof(Matrix4x4);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
        }
        Rlgl.UpdateVertexBuffer(_vbo, _instances, bytes, 0);
        Rlgl.EnableShader(_depthInstanced.Id);
        RL.SetShaderValueMatrix(_depthInstanced, _depthViewProjection, RaylibSpace.ToRaylib(view.worldToClip));
        int stride = sizeof(Matrix4x4);
        const int GlFloat = 0x1406;
        foreach (var g in _used)
        {
            Rlgl.EnableVertexArray(g.mesh.VaoId);
            Rlgl.EnableVertexBuffer(_vbo);
            for (int k = 0; k < 4; k++)
            {
                uint location = (uint)(LitShader.InstanceModelLocation + k);
                Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, g.start * stride + k * 16);
                Rlgl.EnableVertexAttribute(location);
                Rlgl.SetVertexAttributeDivisor(location, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, g.mesh.TriangleCount * 3, null, g.count);
            for (int k = 0; k < 4; k++) Rlgl.DisableVertexAttribute((uint)(LitShader.InstanceModelLocation + k));
            drawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        _pending.Clear();
        _used.Clear();
    }

    /// Hands the map to a lit program: its matrix and whether it is on this frame.
    public void Apply(SceneRenderer.LitProgram p)
    {
        var s = p.shader;
        var parameters = active ? new Vector4(1f, 1f / _size, _size, Bias) : Vector4.Zero;
        RL.SetShaderValue(s, p.shadowParams, &parameters, UniformType.Vec4);
        if (active) RL.SetShaderValueMatrix(s, p.shadowMatrix, RaylibSpace.ToRaylib(view.worldToClip));
        int slot = TextureSlot;
        RL.SetShaderValue(s, p.shadowMap, &slot, UniformType.Int);
    }

    /// Binds the map to its texture slot for the lit draws that follow (and leaves slot 0 active).
    public void BindTexture()
    {
        if (!active) return;
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.EnableTexture(_texture);
        Rlgl.ActiveTextureSlot(0);
    }

    public void UnbindTexture()
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// Casters unused for a while are forgotten (their meshes were unloaded).
    public void ForgetGroups()
    {
        _groups.Clear();
        _used.Clear();
        _pending.Clear();
    }

    public void Dispose()
    {
        FreeTarget();
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        NativeMemory.Free(_instances);
        _instances = null;
        RL.UnloadShader(_depth);
        RL.UnloadShader(_depthInstanced);
    }
}
