using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BreachPoint.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace BreachPoint.Engine.Raylib;

/// Draws the 3D pass of every camera: the sun's shadow map first, then static batches, other renderers, the sky,
/// transparent ones, particles, lines and 3D text, with our lit shaders and frustum culling.
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int DrawQuads = 7;
    const float CellSize = 16f;

    const int GlFloat = 0x1406;

    readonly GpuCache _gpu = new();
    // One program per mix of lit features (LitFeatureChoice), plain then textured: per pixel, and instanced. The
    // driver keeps over a megabyte per program and the levels draw about 20 of the 32: the unlit one and those with
    // the shadow are made at the start (every level draws them), the rest when a draw first needs one (a lit draw
    // outside the shadow's reach, or shadows switched off).
    readonly LitProgram?[] _lit = new LitProgram?[LitFeatureChoice.Count * 2];
    readonly LitProgram?[] _instanced = new LitProgram?[LitFeatureChoice.Count * 2];
    readonly FrameLights _lights = new();
    // The sky with clouds (day, dusk, snow) and with stars (night): each compiles only its own cover.
    readonly SkyProgram _skyClouds, _skyStars;
    RMaterial _skyMaterial;
    Raylib_cs.Mesh _skyQuad;
    readonly Texture2D _clouds = CloudCover(256);
    RMaterial _material;
    readonly RTexture _white;

    /// One compiled lit shader with its uniform locations and the material state last uploaded to it.
    internal sealed class LitProgram
    {
        public RShader shader;
        public int lightDir, lightColor, ambient, emission, unlit, eye, fogColor, fogParams, viewProjection;
        public int specular, receiveShadows, shadowMap, shadowMatrix, shadowParams, pointPositions, pointColors, pointCount;
        public Vector3 lastEmission;
        public Vector2 lastSpecular;
        public float lastUnlit, lastReceive;
        /// The camera pass whose frame uniforms it holds, and the point lights (a mask of the frame's) it was given.
        public int pass = -1, pointMask = -1;

        public LitProgram(ReadOnlySpan<byte> vertex, ReadOnlySpan<byte> fragment)
        {
            fixed (byte* vs = vertex)
            fixed (byte* fs = fragment)
                shader = RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
            lightDir = Loc("lightDirection"u8);
            lightColor = Loc("lightColor"u8);
            ambient = Loc("ambientColor"u8);
            emission = Loc("emissionColor"u8);
            unlit = Loc("unlit"u8);
            eye = Loc("eyePosition"u8);
            fogColor = Loc("fogColor"u8);
            fogParams = Loc("fogParams"u8);
            viewProjection = Loc("viewProjection"u8);
            specular = Loc("specular"u8);
            receiveShadows = Loc("receiveShadows"u8);
            shadowMap = Loc("shadowMap"u8);
            shadowMatrix = Loc("shadowMatrix"u8);
            shadowParams = Loc("shadowParams"u8);
            pointPositions = Loc("pointPositions"u8);
            pointColors = Loc("pointColors"u8);
            pointCount = Loc("pointCount"u8);
        }

        public int Attrib(ReadOnlySpan<byte> name)
        {
            Span<byte> z = stackalloc byte[name.Length + 1];
            name.CopyTo(z);
            z[^1] = 0;
            fixed (byte* p = z) return RL.GetShaderLocationAttrib(shader, (sbyte*)p);
        }

        /// <summary>
        /// Copies the name to the stack with a terminator, since a span does not promise one. An
        /// unknown name yields -1, a location at which OpenGL ignores writes.
        /// </summary>
        public int Loc(ReadOnlySpan<byte> name)
        {
            Span<byte> z = stackalloc byte[name.Length + 1];
            name.CopyTo(z);
            z[^1] = 0;
            fixed (byte* p = z) return RL.GetShaderLocation(shader, (sbyte*)p);
        }

        public void SetMaterial(Vector3 e, bool isUnlit) => SetMaterial(e, isUnlit, Vector2.Zero, true);

        /// Emission, lighting mode, the sun's highlight (strength, exponent) and whether the shadow map darkens it.
        public void SetMaterial(Vector3 e, bool isUnlit, Vector2 highlight, bool receives)
        {
            if (highlight != lastSpecular)
            {
                lastSpecular = highlight;
                RL.SetShaderValue(shader, specular, &highlight, UniformType.Vec2);
            }
            float r = receives ? 1f : 0f;
            if (r != lastReceive)
            {
                lastReceive = r;
                RL.SetShaderValue(shader, receiveShadows, &r, UniformType.Float);
            }
            if (e != lastEmission)
            {
                lastEmission = e;
                RL.SetShaderValue(shader, emission, &e, UniformType.Vec3);
            }
            float u = isUnlit ? 1f : 0f;
            if (u != lastUnlit)
            {
                lastUnlit = u;
                RL.SetShaderValue(shader, unlit, &u, UniformType.Float);
            }
        }
    }

    // Opaque mesh renderers without emission, drawn instanced: one draw per mesh, texture and lighting mode.
    sealed class InstanceGroup
    {
        public GpuCache.GpuMesh mesh = null!;
        public uint texture;
        public bool unlit, receive;
        public Vector2 highlight;
        public int stamp = -1, count, start, filled;
        /// The box round this frame's instances.
        public Vector3 lo, hi;
    }

    /// <summary>
    /// 80 bytes: the four matrix rows at 0, 16, 32 and 48, the colour at 64. DrawGroups and
    /// DrawBatches spell out these offsets, so a change here must be made there too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Instance
    {
        public Matrix4x4 model;   // engine row-vector form, read by the shader as columns
        public Vector4 color;
    }

    readonly record struct GroupKey(GpuCache.GpuMesh mesh, uint texture, bool unlit, Vector2 highlight, bool receive);
    readonly record struct Pending(InstanceGroup group, MeshRenderer renderer);

    readonly Dictionary<GroupKey, InstanceGroup> _groups = new();
    readonly List<InstanceGroup> _usedGroups = new();
    readonly List<Pending> _pending = new();
    /// <summary>
    /// Counts instanced passes that drew something, not frames; two cameras can advance it twice in
    /// one frame.
    /// </summary>
    int _groupStamp;
    Instance* _instances;
    /// <summary>
    /// Capacity in instances, whereas _vboCapacity is in bytes.
    /// </summary>
    int _instanceCapacity;
    uint _instanceVbo;
    int _vboCapacity;

    // Static batches.
    sealed class Batch
    {
        public Raylib_cs.Mesh mesh;
        public Bounds bounds;
        public Texture2D? texture;
        public bool unlit, receive;
        public Vector2 highlight;
        public int layer;
        /// Large geometry: lit per pixel by the per-object shader rather than per vertex.
        public bool perPixel;
    }

    readonly List<Batch> _batches = new();
    readonly List<Batch> _visibleBatches = new();
    readonly List<Batch> _perPixelBatches = new();
    float[] _perPixelDistance = new float[32];

    void AddNearestFirst(Batch b, Vector3 eye)
    {
        if (_perPixelBatches.Count == _perPixelDistance.Length) Array.Resize(ref _perPixelDistance, _perPixelDistance.Length * 2);
        var gap = Vector3.Max(Vector3.Abs(eye - b.bounds.center) - b.bounds.extents, Vector3.Zero);
        float d = gap.LengthSquared();
        int i = _perPixelBatches.Count;
        _perPixelBatches.Add(b);
        while (i > 0 && _perPixelDistance[i - 1] > d)
        {
            _perPixelBatches[i] = _perPixelBatches[i - 1];
            _perPixelDistance[i] = _perPixelDistance[i - 1];
            i--;
        }
        _perPixelBatches[i] = b;
        _perPixelDistance[i] = d;
    }
    readonly List<Renderer> _unbatchedStatic = new();
    int _staticVersion = -1;

    // Per-frame scratch, reused.
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _transparent = new();
    float[] _transparentDistance = new float[64];

    /// <summary>
    /// Summed over all cameras of one Render and reset at the start of the next.
    /// </summary>
    public int drawCalls { get; private set; }
    public int batchCount => _batches.Count;

    /// The host's clock in milliseconds, for the time merging static geometry takes in the log.
    public Func<double>? clockMilliseconds;

    public SceneRenderer()
    {
        KeepNativeHeap();
        for (int i = 0; i < LitFeatureChoice.Count; i++)
        {
            var f = (LitFeatures)i;
            bool now = f == LitFeatures.None || (f & LitFeatures.Shadow) != 0;
            foreach (bool instanced in (ReadOnlySpan<bool>)[false, true])
                foreach (bool textured in (ReadOnlySpan<bool>)[false, true])
                {
                    if (now) { LitProgramFor(instanced, textured, f); continue; }
                    int slot = (instanced ? _lit.Length : 0) + (textured ? LitFeatureChoice.Count : 0) + i;
                    _vertexSources[slot] = instanced ? LitShader.InstancedVertex(textured, f) : LitShader.Vertex;
                    _fragmentSources[slot] = instanced ? LitShader.InstancedFragment(textured, f) : LitShader.Fragment(textured, f);
                }
        }
        _material = RL.LoadMaterialDefault();
        _material.Shader = LitProgramFor(false, false, LitFeatures.None).shader;
        _white = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };

        _skyClouds = new SkyProgram(LitShader.SkyFragment(clouds: true, stars: false));
        _skyStars = new SkyProgram(LitShader.SkyFragment(clouds: false, stars: true));
        _skyMaterial = RL.LoadMaterialDefault();
        var quad = new Mesh("Sky") { vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)] };
        quad.triangles = [0, 1, 2, 0, 2, 3];
        GpuCache.Upload(quad, out _skyQuad);
    }

    /// One compiled sky shader and its uniform locations.
    sealed class SkyProgram
    {
        public readonly RShader shader;
        public readonly int inverse, top, horizon, haze, sun, sunColor, parameters, cloud;

        public SkyProgram(byte[] fragment)
        {
            fixed (byte* vs = LitShader.SkyVertex)
            fixed (byte* fs = fragment)
                shader = RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
            inverse = Loc("inverseViewProjection"u8);
            top = Loc("skyTop"u8);
            horizon = Loc("skyHorizon"u8);
            haze = Loc("hazeColor"u8);
            sun = Loc("sunDirection"u8);
            sunColor = Loc("sunColor"u8);
            parameters = Loc("skyParams"u8);
            cloud = Loc("cloudColor"u8);
        }

        int Loc(ReadOnlySpan<byte> name)
        {
            Span<byte> z = stackalloc byte[name.Length + 1];
            name.CopyTo(z);
            z[^1] = 0;
            fixed (byte* p = z) return RL.GetShaderLocation(shader, (sbyte*)p);
        }
    }

    /// The software GL driver mallocs and frees large vertex buffers on every draw; glibc would hand the top of
    /// the heap back to the system each time and fault fresh zeroed pages in again. Keep it instead.
    static void KeepNativeHeap()
    {
        // Only glibc has mallopt; where the library or the export is missing, the process keeps
        // its default allocator behaviour.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "mallopt", out var fn))
        {
            var mallopt = (delegate* unmanaged<int, int, int>)fn;
            const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;
            // Up to 256 MiB of free heap top is kept, the heap grows in steps of 16 MiB, and
            // blocks under 16 MiB come from the heap rather than from mappings of their own, which
            // would be returned to the system on every free.
            mallopt(TrimThreshold, 256 << 20);
            mallopt(TopPad, 16 << 20);
            mallopt(MmapThreshold, 16 << 20);
        }
    }

    /// A digest of everything the cameras would draw now: equal digests draw the same picture, so a still view need
    /// not be drawn again. Live particles make every digest new.
    public int ViewSignature(Runtime runtime)
    {
        var world = RenderWorld.current;
        var h = new HashCode();
        h.Add(world.staticVersion);
        h.Add(world._static.Count);
        h.Add(world._dynamic.Count);
        h.Add(runtime.screenWidth);
        h.Add(runtime.screenHeight);
        foreach (var c in world._cameras)
        {
            h.Add(RuntimeHelpers.GetHashCode(c));
            h.Add(c.enabled);
            h.Add(c.transform.version);
            h.Add(c.fieldOfView);
            h.Add(c.rect);
            h.Add(c.clearFlags);
            h.Add(c.backgroundColor);
            h.Add(c.cullingMask.value);
        }
        foreach (var r in world._dynamic)
        {
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(r.geometryVersion);
            h.Add(r.enabled);
            h.Add(r.transform.version);
            var m = r.sharedMaterial;
            h.Add(RuntimeHelpers.GetHashCode(m));
            h.Add(m.version);
        }
        foreach (var l in world._lights)
        {
            h.Add(l.enabled);
            h.Add(l.transform.version);
            h.Add(l.color);
            h.Add(l.intensity);
            h.Add(l.type);
            h.Add(l.range);
            h.Add(l.shadows);
        }
        foreach (var p in world._particles) if (p.particleCount > 0) h.Add(runtime.time.frameCount);
        foreach (var t in world._texts)
        {
            h.Add(RuntimeHelpers.GetHashCode(t));
            h.Add(t.enabled);
            h.Add(t.version);
            h.Add(t.transform.version);
            h.Add(t.color);
        }
        var env = runtime.render;
        h.Add(env.ambientLight);
        h.Add(env.fog);
        h.Add(env.fogColor);
        h.Add(env.fogStartDistance);
        h.Add(env.fogEndDistance);
        h.Add(env.fogDensity);
        h.Add(env.skyTopColor);
        h.Add(env.skyHorizonColor);
        h.Add(env.sky);
        h.Add(env.shadows);
        h.Add(env.shadowMapSize);
        return h.ToHashCode();
    }

    /// A frame that shows the last 3D picture again: nothing is drawn.
    public void SkipFrame() => drawCalls = 0;

    public void Render(Runtime runtime, int screenWidth, int screenHeight)
    {
        var world = RenderWorld.current;
        _gpu.BeginFrame();
        drawCalls = 0;
        if (++_frame % 60 == 0) ForgetUnusedGroups();
        RefreshStaticBatches(world);

        // Cameras in depth order (insertion sort: no allocation, few cameras).
        _cameras.Clear();
        foreach (var c in world._cameras)
        {
            if (!c.enabled) continue;
            int i = _cameras.Count;
            _cameras.Add(c);
            while (i > 0 && _cameras[i - 1].depth > c.depth) { _cameras[i] = _cameras[i - 1]; i--; }
            _cameras[i] = c;
        }
        if (_cameras.Count == 0) RL.ClearBackground(new RColor(0, 0, 0, 255));
        Camera? worldCamera = null;
        foreach (var c in _cameras) if (c.clearFlags != CameraClearFlags.Depth) { worldCamera = c; break; }
        worldCamera ??= _cameras.Count > 0 ? _cameras[0] : null;
        if (worldCamera is not null)
        {
            _lights.SelectPoints(world, worldCamera.transform.position);
            DrawShadowMap(world, worldCamera, screenWidth, screenHeight);
        }
        foreach (var cam in _cameras) DrawCamera(world, cam, screenWidth, screenHeight);
    }

    int _pass;
    RenderWorld? _passWorld;
    Camera? _passCamera;
    System.Numerics.Matrix4x4 _passViewProjection;

    /// The program for a draw with the given material state over the given bounds, its frame uniforms, point lights
    /// and material set; the per-pixel program also becomes the material's shader.
    LitProgram Program(bool instanced, bool textured, in Bounds bounds, bool unlit, Vector2 highlight, bool receive, Vector3 emission)
    {
        int mask = unlit || _lights.pointCount == 0 ? 0 : _lights.Reaching(bounds);
        // Draws wholly outside the map's box are in no shadow: they skip the lookup.
        bool mapOn = _lights.shadow.active && _shadowBox.Intersects(bounds);
        var f = LitFeatureChoice.For(unlit, mapOn, receive, highlight.X, mask);
        var p = LitProgramFor(instanced, textured, f);
        if (p.pass != _pass)
        {
            p.pass = _pass;
            SetFrameUniforms(_passWorld!, _passCamera!, p, _lights);
            if (instanced) RL.SetShaderValueMatrix(p.shader, p.viewProjection, _passViewProjection);
        }
        if ((f & LitFeatures.Points) != 0) _lights.ApplyPoints(p, mask);
        p.SetMaterial(emission, unlit, highlight, receive);
        if (!instanced) _material.Shader = p.shader;
        return p;
    }

    /// The program of one mix, compiled on first use (from the sources written at the start, so that a mix first
    /// drawn in play makes only its small handle).
    LitProgram LitProgramFor(bool instanced, bool textured, LitFeatures f)
    {
        int i = (textured ? LitFeatureChoice.Count : 0) + (int)f;
        int slot = (instanced ? _lit.Length : 0) + i;
        var programs = instanced ? _instanced : _lit;
        if (programs[i] is { } p) return p;
        var vs = _vertexSources[slot] ?? (instanced ? LitShader.InstancedVertex(textured, f) : LitShader.Vertex);
        var fs = _fragmentSources[slot] ?? (instanced ? LitShader.InstancedFragment(textured, f) : LitShader.Fragment(textured, f));
        _vertexSources[slot] = _fragmentSources[slot] = null;
        return programs[i] = new LitProgram(vs, fs);
    }

    // The sources of the mixes not yet compiled, per pixel then instanced.
    readonly byte[]?[] _vertexSources = new byte[]?[LitFeatureChoice.Count * 4];
    readonly byte[]?[] _fragmentSources = new byte[]?[LitFeatureChoice.Count * 4];

    /// How many lit programs have been compiled.
    public int litProgramCount
    {
        get
        {
            int n = 0;
            foreach (var p in _lit) if (p is not null) n++;
            foreach (var p in _instanced) if (p is not null) n++;
            return n;
        }
    }

    void DrawCamera(RenderWorld world, Camera cam, int sw, int sh)
    {
        var pr = cam.pixelRect;
        int x = (int)pr.x, y = (int)pr.y, w = (int)pr.width, h = (int)pr.height;
        if (w <= 0 || h <= 0) return;
        RL.BeginScissorMode(x, y, w, h);
        ClearCamera(cam, x, y, w, h);
        Rlgl.DrawRenderBatchActive();

        var view = cam.worldToCameraMatrix;
        var proj = RaylibSpace.Projection(cam);
        Rlgl.Viewport(x, sh - y - h, w, h);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(proj));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();

        // Programs get this pass's frame uniforms when first used in it.
        _pass++;
        _passWorld = world;
        _passCamera = cam;
        _passViewProjection = RaylibSpace.ToRaylib(view * proj);
        _lights.shadow.BindTexture();
        var frustum = cam.frustum;
        var mask = cam.cullingMask;
        var eye = cam.transform.position;
        _fogCullSq = FogCullDistanceSq();
        _pixelsPerUnit = h * 0.5f / MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);

        // Static level geometry, merged: drawn with the instances, lit per vertex like them.
        // The large ones lit per pixel are kept apart, nearest first.
        _visibleBatches.Clear();
        _perPixelBatches.Clear();
        foreach (var b in _batches)
        {
            if (!mask.Contains(b.layer) || Fogged(b.bounds, eye) || !frustum.Intersects(b.bounds)) continue;
            if (b.perPixel) AddNearestFirst(b, eye);
            else _visibleBatches.Add(b);
        }

        // Everything else that is opaque; transparent ones are collected for later. The cheaply shaded instances
        // go first and the large per-pixel geometry after them nearest first, so that the depth test spares the
        // dearer shader wherever something already stands in front.
        _transparent.Clear();
        DrawList(_unbatchedStatic, frustum, mask, eye);
        DrawList(world._dynamic, frustum, mask, eye);
        DrawInstances();
        DrawPerPixelBatches();
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(world, view * proj);
        DrawTransparent(eye);
        _lights.shadow.UnbindTexture();

        // Billboards: particles and lines, through Raylib's batch with depth test but no depth writes.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawParticles(world, cam, frustum, mask);
        DrawLines(world, cam, mask);
        DrawTexts(world, cam, mask);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, sw, sh);
        RL.EndScissorMode();
    }

    void ClearCamera(Camera cam, int x, int y, int w, int h)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case CameraClearFlags.SolidColor:
                RL.ClearBackground(RaylibSpace.ToColor(cam.backgroundColor));
                break;
            case CameraClearFlags.Skybox:
                // The sky itself is drawn after the opaque geometry, only where nothing stands.
                RL.ClearBackground(RaylibSpace.ToColor(RenderSettings.skyHorizonColor));
                break;
        }
    }

    /// The frame's light, ambient, eye and fog for one program, and its shadow map and point lights when given.
    internal static void SetFrameUniforms(RenderWorld world, Camera cam, LitProgram p, FrameLights? lights = null)
    {
        var sun = world.sun;
        Vector3 dir = sun?.direction ?? -Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        var lc = sun is null ? Color.black : sun.color * sun.intensity;
        var lightColor = new Vector3(lc.r, lc.g, lc.b);
        var a = RenderSettings.ambientLight;
        var ambient = new Vector3(a.r, a.g, a.b);
        var eye = cam.transform.position;
        var fc = RenderSettings.fogColor;
        var fogColor = new Vector3(fc.r, fc.g, fc.b);
        var fogParams = new Vector4(
            !RenderSettings.fog ? 0f : RenderSettings.fogMode == FogMode.Linear ? 1f : 2f,
            RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity);
        var s = p.shader;
        RL.SetShaderValue(s, p.lightDir, &dir, UniformType.Vec3);
        RL.SetShaderValue(s, p.lightColor, &lightColor, UniformType.Vec3);
        RL.SetShaderValue(s, p.ambient, &ambient, UniformType.Vec3);
        RL.SetShaderValue(s, p.eye, &eye, UniformType.Vec3);
        RL.SetShaderValue(s, p.fogColor, &fogColor, UniformType.Vec3);
        RL.SetShaderValue(s, p.fogParams, &fogParams, UniformType.Vec4);
        p.lastEmission = new Vector3(-1f);
        p.lastUnlit = -1f;
        p.lastSpecular = new Vector2(-1f);
        p.lastReceive = -1f;
        if (lights is not null) lights.Apply(p);
        else FrameLights.ApplyNone(p);
    }

    /// A material's highlight as the shaders take it: strength and Blinn-Phong exponent.
    internal static Vector2 Highlight(Material m) => new(m.specular, 4f + 220f * m.smoothness * m.smoothness);

    // ---- shadows, sky ----

    /// Draws the casters near the world camera's view into the sun's shadow map, or marks the frame without one.
    void DrawShadowMap(RenderWorld world, Camera cam, int sw, int sh)
    {
        var env = Runtime.Current.render;
        var sun = world.sun;
        if (!env.shadows || sun is null || !sun.shadows || sun.intensity <= 0f) { _lights.shadow.Skip(); return; }
        float range = ShadowMap.Range;
        if (env.fog && env.fogMode == FogMode.Linear && env.fogEndDistance > 1f) range = MathF.Min(range, env.fogEndDistance);
        range = MathF.Min(range, cam.farClipPlane);
        var t = cam.transform;
        var view = ShadowFit.Fit(t.position, t.rotation, cam.fieldOfView, cam.aspect, cam.nearClipPlane, range, sun.direction, env.shadowMapSize);
        // Drawn every other frame: the last map still holds the view (its sphere moved less than ReuseDistance), and
        // moving casters lag by one frame at most.
        if (_lights.shadow.active && _lights.shadow.size == env.shadowMapSize && _frame - _shadowFrame < 2
            && sun.direction == _shadowSun && Vector3.DistanceSquared(view.center, _lights.shadow.view.center) < ReuseDistance * ReuseDistance)
            return;
        _shadowFrame = _frame;
        _shadowSun = sun.direction;
        if (!_lights.shadow.Begin(view, env.shadowMapSize)) return;
        var box = Frustum.FromViewProjection(view.worldToClip);
        _shadowBox = box;
        AddCasters(world._static, box);
        AddCasters(world._dynamic, box);
        _lights.shadow.End(sw, sh);
        drawCalls += _lights.shadow.drawCalls;
    }

    int _shadowFrame = int.MinValue;
    Vector3 _shadowSun;
    // The box the shadow map covers, for the draws that may need its lookup.
    Frustum _shadowBox;
    const float ReuseDistance = 3f;

    void AddCasters(List<Renderer> list, in Frustum box)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer r || !r.enabled || !r.castShadows || r.mesh is null) continue;
            var mat = r.sharedMaterial;
            if (mat.transparent || mat.unlit || !box.Intersects(r.worldBounds)) continue;
            var gm = _gpu.Get(r.mesh.lowDetail ?? r.mesh);
            if (gm is not null) _lights.shadow.Add(gm.mesh, r.transform.localToWorldMatrix);
        }
    }

    /// The large static geometry, merged alone with its occlusion baked, lit per pixel.
    void DrawPerPixelBatches()
    {
        var identity = RaylibSpace.ToRaylib(Matrix4x4.Identity);
        foreach (var b in _perPixelBatches)
        {
            Program(false, b.texture is not null, b.bounds, b.unlit, b.highlight, b.receive, Vector3.Zero);
            SetMap(new RColor(255, 255, 255, 255), b.texture);
            RL.DrawMesh(b.mesh, _material, identity);
            drawCalls++;
        }
    }

    /// The sky on a quad at the far plane: it shows only where nothing was drawn.
    void DrawSky(RenderWorld world, in Matrix4x4 viewProjection)
    {
        var env = Runtime.Current.render;
        Matrix4x4.Invert(viewProjection, out var inverse);
        var sun = world.sun;
        var toSun = sun is null ? Vector3.UnitY : -Vector3.Normalize(sun.direction);
        var sunColor = sun is null ? Color.white : sun.color;
        var top = Rgb(env.skyTopColor);
        var horizon = Rgb(env.skyHorizonColor);
        var haze = env.fog ? Rgb(env.fogColor) : horizon;
        var glow = new Vector3(sunColor.r, sunColor.g, sunColor.b) * (sun?.intensity ?? 0f);
        var disc = new Vector3(sunColor.r, sunColor.g, sunColor.b);
        // Disc size (cosine of its radius), glow, stars, cloud cover; and the clouds' colour.
        Vector4 parameters;
        Vector3 clouds;
        switch (env.sky)
        {
            case SkyKind.Dusk:
                parameters = new Vector4(0.9994f, 0.55f, 0.25f, 0.3f);
                clouds = Vector3.Lerp(horizon, glow, 0.45f);
                break;
            case SkyKind.Night:
                parameters = new Vector4(0.9996f, 0.06f, 1f, 0f);
                clouds = horizon;
                disc = Vector3.Lerp(disc, Vector3.One, 0.6f) * 0.75f;
                break;
            case SkyKind.Snow:
                parameters = new Vector4(0f, 0.12f, 0f, 0.85f);
                clouds = Vector3.Lerp(horizon, Vector3.One, 0.35f);
                break;
            default:
                parameters = new Vector4(0.9995f, 0.22f, 0f, 0.4f);
                clouds = Vector3.Lerp(Vector3.One, horizon, 0.15f);
                break;
        }
        // Cloud cover hides the stars where both are set, so a sky shows one or the other.
        var p = parameters.W > 0f ? _skyClouds : _skyStars;
        var s = p.shader;
        RL.SetShaderValueMatrix(s, p.inverse, RaylibSpace.ToRaylib(inverse));
        RL.SetShaderValue(s, p.top, &top, UniformType.Vec3);
        RL.SetShaderValue(s, p.horizon, &horizon, UniformType.Vec3);
        RL.SetShaderValue(s, p.haze, &haze, UniformType.Vec3);
        RL.SetShaderValue(s, p.sun, &toSun, UniformType.Vec3);
        // The glow takes the light's strength, the disc its colour alone.
        var glowColor = env.sky == SkyKind.Night ? disc : glow;
        RL.SetShaderValue(s, p.sunColor, &glowColor, UniformType.Vec3);
        RL.SetShaderValue(s, p.parameters, &parameters, UniformType.Vec4);
        RL.SetShaderValue(s, p.cloud, &clouds, UniformType.Vec3);
        _skyMaterial.Shader = s;
        _skyMaterial.Maps[0].Texture = _gpu.Get(_clouds);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        RL.DrawMesh(_skyQuad, _skyMaterial, RaylibSpace.ToRaylib(Matrix4x4.Identity));
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        drawCalls++;
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    /// Soft cloud cover that repeats across its edges: value noise of two scales, made once.
    static Texture2D CloudCover(int size)
    {
        var t = new Texture2D(size, size, "Clouds");
        static float Lattice(int x, int y, int period)
        {
            uint h = (uint)((x % period + period) % period) * 374761393u + (uint)((y % period + period) % period) * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
        static float Noise(float x, float y, int period)
        {
            int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
            float fx = x - ix, fy = y - iy;
            fx = fx * fx * (3f - 2f * fx);
            fy = fy * fy * (3f - 2f * fy);
            float a = Lattice(ix, iy, period), b = Lattice(ix + 1, iy, period);
            float c = Lattice(ix, iy + 1, period), d = Lattice(ix + 1, iy + 1, period);
            return Mathf.Lerp(Mathf.Lerp(a, b, fx), Mathf.Lerp(c, d, fx), fy);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x * 8f / size, v = y * 8f / size;
                float n = Noise(u, v, 8) * 0.6f + Noise(u * 2f, v * 2f, 16) * 0.3f + Noise(u * 4f, v * 4f, 32) * 0.1f;
                byte b = (byte)Math.Clamp((int)(n * 255f + 0.5f), 0, 255);
                t.SetPixel(x, y, new Color32(b, b, b, 255));
            }
        t.Apply();
        return t;
    }

    void SetMap(RColor color, Texture2D? texture)
    {
        _material.Maps[0].Color = color;
        // Changes the one shared material, so this has to run right before the DrawMesh that uses
        // it.
        _material.Maps[0].Texture = texture is null ? _white : _gpu.Get(texture);
    }

    void DrawList(List<Renderer> list, in Frustum frustum, LayerMask mask, Vector3 eye)
    {
        for (int i = 0; i < list.Count; i++)
        {
            // Line renderers share the dynamic list but are not MeshRenderers; DrawLines picks
            // them up later.
            if (list[i] is not MeshRenderer r || !r.enabled || r.mesh is null || !mask.Contains(r.gameObject.layer)) continue;
            var gm = _gpu.Get(r.mesh);
            if (gm is null) continue;
            var mat = r.sharedMaterial;
            if (Fogged(r.worldBounds, eye)) continue;
            if (mat.transparent)
            {
                AddTransparent(r, Vector3.DistanceSquared(eye, r.worldBounds.center));
                continue;
            }
            if (!frustum.Intersects(r.worldBounds)) continue;
            // Emissive ones, and large ones whose fog and light must be worked out per pixel, are drawn one by one.
            if (mat.hasEmission || r.worldBounds.extents.LengthSquared() > InstancedRadiusSq) { DrawMeshRenderer(r, gm, mat); continue; }
            // Round primitives small on screen are drawn with fewer segments.
            if (r.mesh.lowDetail is { } low)
            {
                var wb = r.worldBounds;
                float radius = wb.extents.Length();
                // Compares the radius in pixels with the limit, multiplied out so that distance
                // zero needs no division. At 624 pixels per unit, a radius of 0.5 covers about
                // 12.5 pixels at 25 m and takes the coarse mesh; at 20 m it covers 15.6 and keeps
                // the full one.
                if (radius * _pixelsPerUnit < LowDetailPixels * Vector3.Distance(eye, wb.center) && _gpu.Get(low) is { } coarse) gm = coarse;
            }
            AddInstance(r, gm, mat);
        }
    }

    float _fogCullSq = float.PositiveInfinity;

    // Bounding radius (squared) up to which a renderer is drawn instanced, with per-vertex light and fog.
    const float InstancedRadiusSq = 6f * 6f;

    // Pixels covered by one metre at one metre's distance; round primitives under LowDetailPixels of radius use their coarse mesh.
    float _pixelsPerUnit;
    const float LowDetailPixels = 14f;

    /// Squared distance beyond which fog hides everything: the end of linear fog, or where exponential fog
    /// leaves less than one part in 512 of the surface.
    static float FogCullDistanceSq()
    {
        if (!RenderSettings.fog) return float.PositiveInfinity;
        // Linear fog ends at its end distance. For the other mode ln 512 is about 6.24, so a
        // density of 0.02 culls from about 312 m. A distance of zero or less switches the culling
        // off.
        float d = RenderSettings.fogMode == FogMode.Linear
            ? RenderSettings.fogEndDistance
            : RenderSettings.fogDensity > 0f ? MathF.Log(512f) / RenderSettings.fogDensity : float.PositiveInfinity;
        return d > 0f ? d * d : float.PositiveInfinity;
    }

    /// True when every point of the box lies beyond the fog's cull distance.
    bool Fogged(in Bounds b, Vector3 eye)
    {
        if (float.IsPositiveInfinity(_fogCullSq)) return false;
        // Distance from the eye to the nearest point of the box, per axis: centre 100 away with
        // extent 10 leaves 90, and an eye inside the box leaves 0.
        var gap = Vector3.Max(Vector3.Abs(eye - b.center) - b.extents, Vector3.Zero);
        return gap.LengthSquared() > _fogCullSq;
    }

    void AddInstance(MeshRenderer r, GpuCache.GpuMesh gm, Material mat)
    {
        uint tex = mat.mainTexture is { } t ? _gpu.Get(t).Id : _white.Id;
        var highlight = Highlight(mat);
        var key = new GroupKey(gm, tex, mat.unlit, highlight, r.receiveShadows);
        if (!_groups.TryGetValue(key, out var g))
        {
            // A group that comes back into view takes a forgotten one's object: walking round a level allocates nothing.
            g = _spareGroups.Count > 0 ? _spareGroups.Pop() : new InstanceGroup();
            g.mesh = gm; g.texture = tex; g.unlit = mat.unlit; g.highlight = highlight; g.receive = r.receiveShadows;
            g.stamp = -1; g.count = g.start = g.filled = 0;
            _groups.Add(key, g);
        }
        if (g.stamp != _groupStamp)
        {
            g.stamp = _groupStamp;
            g.count = 0;
            g.lo = new Vector3(float.PositiveInfinity);
            g.hi = new Vector3(float.NegativeInfinity);
            _usedGroups.Add(g);
        }
        var wb = r.worldBounds;
        g.lo = Vector3.Min(g.lo, wb.min);
        g.hi = Vector3.Max(g.hi, wb.max);
        g.count++;
        _pending.Add(new Pending(g, r));
    }

    /// Uploads the collected instances into one buffer and draws each group with one call.
    void DrawInstances()
    {
        // The last slot is one plain instance (no transform, white) for the static batches, already in place.
        int total = _pending.Count + (_visibleBatches.Count > 0 ? 1 : 0);
        if (total == 0) return;
        int start = 0;
        foreach (var g in _usedGroups) { g.start = start; g.filled = 0; start += g.count; }
        if (total > _instanceCapacity)
        {
            _instanceCapacity = Math.Max(total, _instanceCapacity * 2);
            _instances = (Instance*)NativeMemory.Realloc(_instances, (nuint)(_instanceCapacity * sizeof(Instance)));
        }
        foreach (var p in _pending)
        {
            var c = p.renderer.sharedMaterial.color;
            _instances[p.group.start + p.group.filled++] = new Instance
            {
                model = p.renderer.transform.localToWorldMatrix,
                color = new Vector4(c.r, c.g, c.b, c.a),
            };
        }
        if (_visibleBatches.Count > 0) _instances[total - 1] = new Instance { model = Matrix4x4.Identity, color = Vector4.One };
        int bytes = total * sizeof(Instance);
        if (_instanceVbo == 0 || bytes > _vboCapacity)
        {
            if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
            _vboCapacity = _instanceCapacity * sizeof(Instance);
            _instanceVbo = Rlgl.LoadVertexBuffer(null, _vboCapacity, true);
        }
        Rlgl.UpdateVertexBuffer(_instanceVbo, _instances, bytes, 0);

        Rlgl.ActiveTextureSlot(0);
        DrawGroups(textured: false);
        DrawGroups(textured: true);
        DrawBatches(textured: false, total - 1);
        DrawBatches(textured: true, total - 1);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _pending.Clear();
        _usedGroups.Clear();
        _visibleBatches.Clear();
        _groupStamp++;
    }

    void DrawBatches(bool textured, int slot)
    {
        int stride = sizeof(Instance);
        foreach (var b in _visibleBatches)
        {
            if (b.perPixel || (b.texture is not null) != textured) continue;
            var program = Program(true, textured, b.bounds, b.unlit, b.highlight, b.receive, Vector3.Zero);
            Rlgl.EnableShader(program.shader.Id);
            if (textured) Rlgl.EnableTexture(_gpu.Get(b.texture!).Id);
            Rlgl.EnableVertexArray(b.mesh.VaoId);
            Rlgl.EnableVertexBuffer(_instanceVbo);
            for (int k = 0; k < 4; k++) InstanceAttribute((uint)(LitShader.InstanceModelLocation + k), stride, slot * stride + k * 16);
            InstanceAttribute(LitShader.InstanceColorLocation, stride, slot * stride + 64);
            Rlgl.DrawVertexArrayElementsInstanced(0, b.mesh.TriangleCount * 3, null, 1);
            for (int k = 0; k < 5; k++) Rlgl.DisableVertexAttribute((uint)(LitShader.InstanceModelLocation + k));
            drawCalls++;
        }
    }

    void DrawGroups(bool textured)
    {
        int stride = sizeof(Instance);
        foreach (var g in _usedGroups)
        {
            if ((g.texture != _white.Id) != textured) continue;
            var program = Program(true, textured, Bounds.FromMinMax(g.lo, g.hi), g.unlit, g.highlight, g.receive, Vector3.Zero);
            Rlgl.EnableShader(program.shader.Id);
            if (textured) Rlgl.EnableTexture(g.texture);
            Rlgl.EnableVertexArray(g.mesh.mesh.VaoId);
            Rlgl.EnableVertexBuffer(_instanceVbo);
            int offset = g.start * stride;
            for (int k = 0; k < 4; k++) InstanceAttribute((uint)(LitShader.InstanceModelLocation + k), stride, offset + k * 16);
            InstanceAttribute(LitShader.InstanceColorLocation, stride, offset + 64);
            Rlgl.DrawVertexArrayElementsInstanced(0, g.mesh.mesh.TriangleCount * 3, null, g.count);
            for (int k = 0; k < 5; k++) Rlgl.DisableVertexAttribute((uint)(LitShader.InstanceModelLocation + k));
            drawCalls++;
        }
    }

    int _frame;
    readonly List<GroupKey> _staleGroups = new();
    readonly Stack<InstanceGroup> _spareGroups = new();

    // Groups unused for a while (their mesh was unloaded or its renderers removed) are dropped.
    void ForgetUnusedGroups()
    {
        _staleGroups.Clear();
        foreach (var (key, g) in _groups) if (_groupStamp - g.stamp > 600) _staleGroups.Add(key);
        foreach (var key in _staleGroups)
            if (_groups.Remove(key, out var g))
            {
                g.mesh = null!;
                _spareGroups.Push(g);
            }
    }

    static void InstanceAttribute(uint location, int stride, int offset)
    {
        // The pointer is tied to the vertex buffer bound at this moment, so the instance buffer
        // must be bound before this call.
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        // Divisor 1 advances the attribute once per instance instead of once per vertex.
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    void DrawMeshRenderer(MeshRenderer r, GpuCache.GpuMesh gm, Material mat)
    {
        var e = mat.emission;
        Program(false, mat.mainTexture is not null, r.worldBounds, mat.unlit, Highlight(mat), r.receiveShadows, new Vector3(e.r, e.g, e.b));
        SetMap(RaylibSpace.ToColor(mat.color), mat.mainTexture);
        RL.DrawMesh(gm.mesh, _material, RaylibSpace.ToRaylib(r.transform.localToWorldMatrix));
        drawCalls++;
    }

    void AddTransparent(MeshRenderer r, float distanceSq)
    {
        if (_transparent.Count == _transparentDistance.Length) Array.Resize(ref _transparentDistance, _transparentDistance.Length * 2);
        // Keep far-to-near order as they arrive.
        int i = _transparent.Count;
        _transparent.Add(r);
        // Shifts nearer entries back until the new one fits: squared distances 9, 25, 16 end as
        // 25, 16, 9. Equal distances stay in order of arrival.
        while (i > 0 && _transparentDistance[i - 1] < distanceSq)
        {
            _transparent[i] = _transparent[i - 1];
            _transparentDistance[i] = _transparentDistance[i - 1];
            i--;
        }
        _transparent[i] = r;
        _transparentDistance[i] = distanceSq;
    }

    void DrawTransparent(Vector3 eye)
    {
        if (_transparent.Count == 0) return;
        // Blended surfaces are tested against depth but do not write it, so one cannot cut out
        // another that is drawn after it.
        Rlgl.DisableDepthMask();
        foreach (var r in _transparent)
        {
            var gm = _gpu.Get(r.mesh!);
            if (gm is not null) DrawMeshRenderer(r, gm, r.sharedMaterial);
        }
        Rlgl.EnableDepthMask();
    }

    // ---- billboards ----

    static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>
    /// right and up are half the quad's size, already scaled; the corners run top left, bottom
    /// left, bottom right, top right.
    /// </summary>
    static void Quad(Vector3 centre, Vector3 right, Vector3 up, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); Vertex(centre - right + up);
        Rlgl.TexCoord2f(0, 1); Vertex(centre - right - up);
        Rlgl.TexCoord2f(1, 1); Vertex(centre + right - up);
        Rlgl.TexCoord2f(1, 0); Vertex(centre + right + up);
    }

    void DrawParticles(RenderWorld world, Camera cam, in Frustum frustum, LayerMask mask)
    {
        var right = cam.transform.right;
        var up = cam.transform.up;
        foreach (var ps in world._particles)
        {
            if (!ps.enabled || ps.particleCount == 0 || !mask.Contains(ps.gameObject.layer)) continue;
            bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
            var m = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
            RL.BeginBlendMode(ps.additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(ps.texture is { } picture ? _gpu.Get(picture).Id : _white.Id);
            Rlgl.Begin(DrawQuads);
            var span = ps.particles;
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var p = ref span[i];
                var pos = local ? Vector3.Transform(p.position, m) : p.position;
                float half = ps.SizeOf(p) * 0.5f;
                if (!frustum.Intersects(new Bounds { center = pos, extents = new Vector3(half) })) continue;
                Quad(pos, right * half, up * half, RaylibSpace.ToColor(ps.ColorOf(p)));
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            RL.EndBlendMode();
            drawCalls++;
        }
    }

    void DrawLines(RenderWorld world, Camera cam, LayerMask mask)
    {
        var eye = cam.transform.position;
        bool any = false;
        foreach (var r in world._dynamic)
        {
            if (r is not LineRenderer line || !line.enabled || line.positionCount < 2 || !mask.Contains(line.gameObject.layer)) continue;
            // The batch is opened at the first line that qualifies, so a scene without lines costs
            // no draw call.
            if (!any) { Rlgl.SetTexture(_white.Id); Rlgl.Begin(DrawQuads); any = true; }
            int n = line.positionCount;
            for (int i = 0; i + 1 < n; i++)
            {
                var a = line.WorldPosition(i);
                var b = line.WorldPosition(i + 1);
                // Fractions along the whole line: three points give 0 to 0.5, then 0.5 to 1. At
                // least two points are ensured above, so n - 1 is not zero.
                float ta = i / (float)(n - 1), tb = (i + 1) / (float)(n - 1);
                // At right angles to both the segment and the view towards its middle, so the flat
                // ribbon turns its broad side to the camera. A segment of no length, or one seen
                // end on, has no such direction and is skipped.
                var side = Vector3.Cross(b - a, eye - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                var sa = side * (Mathf.Lerp(line.startWidth, line.endWidth, ta) * 0.5f);
                var sb = side * (Mathf.Lerp(line.startWidth, line.endWidth, tb) * 0.5f);
                var ca = RaylibSpace.ToColor(Color.Lerp(line.startColor, line.endColor, ta));
                var cb = RaylibSpace.ToColor(Color.Lerp(line.startColor, line.endColor, tb));
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Vertex(a - sa);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Vertex(b - sb);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Vertex(b + sb);
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Vertex(a + sa);
            }
        }
        if (any) { Rlgl.End(); Rlgl.SetTexture(0); drawCalls++; }
    }

    // ---- 3D text ----

    /// World text as camera-facing glyph quads in the 3D pass, with the billboards (depth test on, no depth
    /// writes): walls and whatever stands in front hide it. Each text is pulled a little towards the eye, so that
    /// one resting on a surface (a bomb's display) is not cut by that surface.
    unsafe void DrawTexts(RenderWorld world, Camera cam, LayerMask mask)
    {
        if (world._texts.Count == 0) return;
        var font = RL.GetFontDefault();
        if (font.Texture.Width == 0 || font.BaseSize == 0) return;
        float tanY = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        float halfH = cam.pixelRect.height * 0.5f;
        var eye = cam.transform.position;
        var forward = cam.transform.forward;
        var right = cam.transform.right;
        var up = cam.transform.up;
        bool begun = false;
        foreach (var t in world._texts)
        {
            if (!t.enabled || t.text.Length == 0 || !mask.Contains(t.gameObject.layer)) continue;
            var at = t.transform.position;
            var toEye = eye - at;
            float depth = -Vector3.Dot(toEye, forward);
            if (depth <= cam.nearClipPlane) continue;
            float size = t.characterSize;
            if (size * halfH / (tanY * depth) < 4f) continue;
            float scale = size / font.BaseSize, spacing = size / 10f;
            float width = TextWidth(font, t.text, scale, spacing);
            int col = (int)t.anchor % 3, row = (int)t.anchor / 3;
            float distance = toEye.Length();
            var pulled = at + toEye * (MathF.Min(size * 0.6f, distance * 0.5f) / distance);
            var origin = pulled - right * (width * col * 0.5f) + up * (size * row * 0.5f);
            if (!begun) { Rlgl.SetTexture(font.Texture.Id); Rlgl.Begin(DrawQuads); begun = true; }
            var c = RaylibSpace.ToColor(t.color);
            float shadow = size / 16f;
            Glyphs(font, t.text, origin + (right - up) * shadow, right, up, scale, spacing, new RColor(0, 0, 0, (int)(c.A * 0.6f)));
            Glyphs(font, t.text, origin, right, up, scale, spacing, c);
        }
        if (begun) { Rlgl.End(); Rlgl.SetTexture(0); drawCalls++; }
    }

    static unsafe float Advance(in Raylib_cs.Font font, int glyph)
    {
        float a = font.Glyphs[glyph].AdvanceX;
        return a != 0 ? a : font.Recs[glyph].Width;
    }

    static float TextWidth(in Raylib_cs.Font font, string text, float scale, float spacing)
    {
        float w = 0f;
        foreach (char ch in text) w += Advance(font, RL.GetGlyphIndex(font, ch)) * scale + spacing;
        return MathF.Max(0f, w - spacing);
    }

    // One line of glyphs from its top left corner along the camera's right and down its up.
    static unsafe void Glyphs(in Raylib_cs.Font font, string text, Vector3 origin, Vector3 right, Vector3 up, float scale, float spacing, RColor c)
    {
        float texW = font.Texture.Width, texH = font.Texture.Height, pad = font.GlyphPadding;
        float pen = 0f;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (char ch in text)
        {
            int i = RL.GetGlyphIndex(font, ch);
            if (ch != ' ' && ch != '\t')
            {
                var rec = font.Recs[i];
                var g = font.Glyphs[i];
                float x0 = pen + (g.OffsetX - pad) * scale, y0 = (g.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2f * pad) * scale, y1 = y0 + (rec.Height + 2f * pad) * scale;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                Rlgl.TexCoord2f(u0, v0); Vertex(origin + right * x0 - up * y0);
                Rlgl.TexCoord2f(u0, v1); Vertex(origin + right * x0 - up * y1);
                Rlgl.TexCoord2f(u1, v1); Vertex(origin + right * x1 - up * y1);
                Rlgl.TexCoord2f(u1, v0); Vertex(origin + right * x1 - up * y0);
            }
            pen += Advance(font, i) * scale + spacing;
        }
    }

    // ---- static batches ----

    readonly record struct BatchKey(Texture2D? texture, bool unlit, int layer, int cellX, int cellZ, Vector2 highlight, bool receive);

    // Longest edge left in merged static geometry, so that its baked occlusion has vertices to sit on.
    const float OcclusionEdge = 2.5f;

    void RefreshStaticBatches(RenderWorld world)
    {
        // The world's version is compared first; only if it matches is each renderer checked
        // against the state recorded at the last rebuild. One difference rebuilds all batches.
        bool dirty = world.staticVersion != _staticVersion;
        if (!dirty)
        {
            var list = world._static;
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (r.transform.version != r._batchedTransformVersion || r.geometryVersion != r._batchedMeshVersion
                    || !ReferenceEquals(r.sharedMaterial, r._batchedMaterial) || r.sharedMaterial.version != r._batchedMaterialVersion
                    || r.enabled != r._batchedEnabled)
                {
                    dirty = true;
                    break;
                }
            }
        }
        if (dirty) RebuildStaticBatches(world);
    }

    void RebuildStaticBatches(RenderWorld world)
    {
        double started = clockMilliseconds?.Invoke() ?? 0;
        foreach (var b in _batches) GpuCache.Free(ref b.mesh);
        _batches.Clear();
        _unbatchedStatic.Clear();
        var groups = new Dictionary<BatchKey, List<CombineInstance>>();
        var large = new List<(MeshRenderer renderer, Material material)>();
        var occluders = new List<OccluderBox>();
        foreach (var r in world._static)
        {
            if (r is MeshRenderer { enabled: true, mesh: { } m } && !r.sharedMaterial.transparent && !r.sharedMaterial.unlit)
                occluders.Add(new OccluderBox(m.bounds, r.transform.localToWorldMatrix));
        }
        var occlusion = new VertexOcclusion(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(occluders));
        int baked = 0;
        foreach (var r in world._static)
        {
            r._batchedTransformVersion = r.transform.version;
            r._batchedMeshVersion = r.geometryVersion;
            r._batchedMaterial = r.sharedMaterial;
            r._batchedMaterialVersion = r.sharedMaterial.version;
            r._batchedEnabled = r.enabled;
            if (!r.enabled) continue;
            var mat = r.sharedMaterial;
            // Round primitives stay out: drawn instanced they can switch to their coarse mesh when small.
            // Large ones too: their light and fog are worked out per pixel, which a batch lit per vertex cannot do.
            if (r is not MeshRenderer mr || mr.mesh is null || mat.transparent || mat.hasEmission || mr.mesh.lowDetail is not null
                || mr.mesh.vertexCount > MeshCombiner.MaxVerticesPerMesh)
            {
                _unbatchedStatic.Add(r);
                continue;
            }
            if (r.worldBounds.extents.LengthSquared() > InstancedRadiusSq)
            {
                large.Add((mr, mat));
                continue;
            }
            var c = r.worldBounds.center;
            var key = new BatchKey(mat.mainTexture, mat.unlit, r.gameObject.layer, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize),
                Highlight(mat), r.receiveShadows);
            if (!groups.TryGetValue(key, out var parts)) groups.Add(key, parts = new List<CombineInstance>());
            var part = new CombineInstance(mr.mesh, r.transform.localToWorldMatrix, mat.color);
            parts.Add(part);
        }
        foreach (var (key, parts) in groups)
        {
            foreach (var m in MeshCombiner.Combine(CollectionsMarshal.AsSpan(parts), name: "Static batch"))
            {
                baked += occlusion.Bake(m);
                if (!GpuCache.Upload(m, out var rm)) continue;
                _batches.Add(new Batch { mesh = rm, bounds = m.bounds, texture = key.texture, unlit = key.unlit, layer = key.layer, highlight = key.highlight, receive = key.receive });
            }
        }
        foreach (var (r, mat) in large)
        {
            var whole = MeshCombiner.Combine([new CombineInstance(r.mesh!, r.transform.localToWorldMatrix, mat.color)], name: "Static part")[0];
            var m = whole;
            for (float edge = OcclusionEdge; edge < 64f; edge *= 2f)
            {
                m = occlusion.Refine(whole, edge, 5);
                if (m.vertexCount <= MeshCombiner.MaxVerticesPerMesh) break;
            }
            if (m.vertexCount > MeshCombiner.MaxVerticesPerMesh) m = whole;
            baked += occlusion.Bake(m);
            if (!GpuCache.Upload(m, out var rm)) continue;
            _batches.Add(new Batch
            {
                mesh = rm, bounds = m.bounds, texture = mat.mainTexture, unlit = mat.unlit, layer = r.gameObject.layer,
                highlight = Highlight(mat), receive = r.receiveShadows, perPixel = true,
            });
        }
        _staticVersion = world.staticVersion;
        if (_batches.Count > 0)
            Log.Info($"static geometry: {_batches.Count} merged meshes, {baked} vertices with baked occlusion against {occluders.Count} boxes in {(clockMilliseconds?.Invoke() ?? 0) - started:0} ms");
    }

    /// The scene drawn so far has gone: its uploads, batches and instance groups are given back.
    public void ForgetScene()
    {
        foreach (var b in _batches) GpuCache.Free(ref b.mesh);
        _batches.Clear();
        _visibleBatches.Clear();
        _perPixelBatches.Clear();
        _unbatchedStatic.Clear();
        _transparent.Clear();
        _groups.Clear();
        _usedGroups.Clear();
        _pending.Clear();
        _cameras.Clear();
        _staticVersion = -1;
        _lights.shadow.ForgetGroups();
        _shadowFrame = int.MinValue;
        _gpu.Clear();
    }

    public void Dispose()
    {
        foreach (var b in _batches) GpuCache.Free(ref b.mesh);
        _batches.Clear();
        _groups.Clear();
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = 0;
        NativeMemory.Free(_instances);
        _instances = null;
        _gpu.Dispose();
        _lights.Dispose();
        GpuCache.Free(ref _skyQuad);
        RL.UnloadShader(_skyClouds.shader);
        RL.UnloadShader(_skyStars.shader);
        foreach (var p in _lit) if (p is not null) RL.UnloadShader(p.shader);
        foreach (var p in _instanced) if (p is not null) RL.UnloadShader(p.shader);
    }
}

/// The lights of one frame besides the sun: its shadow map and the nearest short point lights, handed to each lit
/// program as uniforms.
internal sealed unsafe class FrameLights : IDisposable
{
    public readonly ShadowMap shadow = new();
    readonly Light?[] _chosen = new Light?[PointLightSelection.MaxLights];
    readonly float[] _keys = new float[PointLightSelection.MaxLights];
    readonly Vector4[] _positions = new Vector4[PointLightSelection.MaxLights];
    readonly Vector4[] _colors = new Vector4[PointLightSelection.MaxLights];
    readonly Vector4[] _subPositions = new Vector4[PointLightSelection.MaxLights];
    readonly Vector4[] _subColors = new Vector4[PointLightSelection.MaxLights];
    int _count;

    public int pointCount => _count;

    /// Chooses the point lights nearest the eye for this frame.
    public void SelectPoints(RenderWorld world, Vector3 eye)
    {
        _count = PointLightSelection.Select(world._lights, eye, _chosen, _keys);
        for (int i = 0; i < _count; i++)
        {
            var l = _chosen[i]!;
            var p = l.transform.position;
            _positions[i] = new Vector4(p, 1f / l.range);
            var c = l.color * l.intensity;
            _colors[i] = new Vector4(c.r, c.g, c.b, 1f);
        }
    }

    public void Apply(SceneRenderer.LitProgram p)
    {
        shadow.Apply(p);
        p.pointMask = -1;
    }

    /// A bit for each of this frame's point lights that reaches the box.
    public int Reaching(in Bounds box) => LitFeatureChoice.Reaching(box, _positions.AsSpan(0, _count));

    /// Hands a program the frame's point lights in the mask (unless it holds them already).
    public void ApplyPoints(SceneRenderer.LitProgram p, int mask)
    {
        if (p.pointMask == mask) return;
        p.pointMask = mask;
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _subPositions[n] = _positions[i];
            _subColors[n++] = _colors[i];
        }
        var s = p.shader;
        RL.SetShaderValue(s, p.pointCount, &n, UniformType.Int);
        if (n == 0) return;
        fixed (Vector4* pos = _subPositions) RL.SetShaderValueV(s, p.pointPositions, pos, UniformType.Vec4, n);
        fixed (Vector4* col = _subColors) RL.SetShaderValueV(s, p.pointColors, col, UniformType.Vec4, n);
    }

    /// No shadow map and no point lights.
    public static void ApplyNone(SceneRenderer.LitProgram p)
    {
        var off = Vector4.Zero;
        RL.SetShaderValue(p.shader, p.shadowParams, &off, UniformType.Vec4);
        int n = 0;
        RL.SetShaderValue(p.shader, p.pointCount, &n, UniformType.Int);
        int slot = ShadowMap.TextureSlot;
        RL.SetShaderValue(p.shader, p.shadowMap, &slot, UniformType.Int);
    }

    public void Dispose() => shadow.Dispose();
}
