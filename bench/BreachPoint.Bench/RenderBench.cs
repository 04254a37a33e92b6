using System.Diagnostics;
using System.Text;
using BreachPoint.Engine;
using BreachPoint.Engine.Raylib;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace BreachPoint.Bench;

/// Drawing a test room of 1,000 lit primitives and a HUD of 200 canvas elements at 1280×720 through the desktop
/// host (moving renderers, then static ones merged into batches), next to a fair bare Raylib loop over the same
/// window, camera path, meshes and HUD layout: the same meshes uploaded once (the same coarse ones where ours
/// picks them), drawn with DrawMeshInstanced per mesh and colour, lit per vertex by the same shader model (the
/// large floor per pixel, as ours), culled by the same frustum; the HUD as DrawRectangle/DrawTexturePro/DrawText.
/// Draw calls are counted on both sides, the HUD's as the runs of one texture that Raylib's batch sends as one draw.
/// Runs uncapped. Needs a display: `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project
/// bench/BreachPoint.Bench -- render`.
public static unsafe class RenderBench
{
    const int Primitives = 1000, FramesPerRun = 120;
    const int HudGroups = 50;   // each: panel, icon, label, changing value = 200 elements
    const int HudColumns = 5;

    // "000".."999" as strings (for the canvas) and as zero-terminated bytes (for the bare loop).
    static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString("000")).ToArray();
    static readonly byte[] NumberBytes = Encoding.ASCII.GetBytes(string.Concat(Numbers.Select(n => n + "\0")));
    static readonly byte[] LabelBytes = "AMMO\0"u8.ToArray();

    record struct Prop(PrimitiveType type, Matrix4x4 model, Bounds bounds, RColor color);


    public static void Run(BenchOptions o)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
            return;
        }
        var host = new RaylibHost(new RaylibHostOptions { width = 1280, height = 720, targetFps = 0, menuFps = 0, audio = false });
        try
        {
            Console.WriteLine($"render: {Primitives:N0} primitives in a lit room + {HudGroups * 4} HUD elements, 1280x720, camera circling, uncapped");
            Console.WriteLine($"  each figure: {o.renderRuns} alternating runs of {FramesPerRun} frames after a warm-up of {Harness.MinWarmSeconds:0} s each; min / median / max of the runs' mean frame times");
            Console.WriteLine("  bare: the same meshes uploaded once, DrawMeshInstanced per mesh and colour, the same per-vertex light, the same HUD by Raylib's 2D calls");
            Room(host, o, "cubes, spheres, cylinders, capsules", [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule]);
            Room(host, o, "cubes only", [PrimitiveType.Cube]);
        }
        finally
        {
            host.Dispose();
        }
    }

    sealed class Config(string name, Func<int> frame, Action? prepare = null)
    {
        public readonly string name = name;
        public readonly Action? prepare = prepare;   // untimed, before each run
        public readonly Func<int> frame = frame;   // draws one frame, returns the 3D draw calls
        public Func<int> hudDraws = () => 0;   // the HUD's draw calls of the frame just drawn
        public readonly List<double> runs = new();
        public long bytes;
        public int frames, gen0, gen1, gen2, minDraws = int.MaxValue, maxDraws, minHud = int.MaxValue, maxHud;
    }

    static void Room(RaylibHost host, BenchOptions o, string what, PrimitiveType[] types)
    {
        using var runtime = new Runtime(host, seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench"));
        BreachPoint.Setup.GameSetup.Install(runtime);
        var (renderers, props) = BuildRoom(runtime, types);
        var values = BuildHud(out var icon);
        var cam = Camera.main!;
        var iconTexture = UploadIcon(icon);
        using var bare = new BareLoop(props, types, iconTexture);
        try
        {
            int frame = 0;
            void Place()
            {
                var pos = CameraAt(frame);
                cam.transform.position = pos;
                cam.transform.rotation = Quat.LookRotation(-pos);
                for (int i = 0; i < values.Length; i++) values[i].text = Numbers[(frame + i * 7) % 1000];
                frame++;
            }
            void Mode(bool isStatic)
            {
                if (renderers[0].isStatic == isStatic) return;
                foreach (var r in renderers) r.isStatic = isStatic;
                runtime.Step();   // the batches are built here, outside the timed frames
            }
            int Ours(bool isStatic)
            {
                Mode(isStatic);
                Place();
                runtime.Step();
                return host.drawCalls;
            }
            var configs = new[]
            {
                new Config("bare", () => { Place(); return bare.Frame(runtime, cam, frame); }) { hudDraws = () => bare.hudDraws },
                new Config("ours dynamic", () => Ours(false), () => Mode(false)) { hudDraws = () => host.hudDrawCalls },
                new Config("ours static", () => Ours(true), () => Mode(true)) { hudDraws = () => host.hudDrawCalls },
            };
            foreach (var c in configs)
            {
                var warm = Stopwatch.StartNew();
                while (warm.Elapsed.TotalSeconds < Harness.MinWarmSeconds) c.frame();
            }
            for (int run = 0; run < o.renderRuns; run++)
            {
                // Alternate the order from run to run, so drift on the machine falls on every side.
                for (int k = 0; k < configs.Length; k++)
                {
                    var c = configs[(run % 2 == 0) ? k : configs.Length - 1 - k];
                    c.prepare?.Invoke();
                    int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                    long before = GC.GetTotalAllocatedBytes(true);
                    long t0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < FramesPerRun; i++)
                    {
                        int d = c.frame();
                        c.minDraws = Math.Min(c.minDraws, d);
                        c.maxDraws = Math.Max(c.maxDraws, d);
                        int hd = c.hudDraws();
                        c.minHud = Math.Min(c.minHud, hd);
                        c.maxHud = Math.Max(c.maxHud, hd);
                    }
                    c.runs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds / FramesPerRun);
                    c.bytes += GC.GetTotalAllocatedBytes(true) - before;
                    c.frames += FramesPerRun;
                    c.gen0 += GC.CollectionCount(0) - g0; c.gen1 += GC.CollectionCount(1) - g1; c.gen2 += GC.CollectionCount(2) - g2;
                }
            }
            Console.WriteLine($" {what}:");
            Console.WriteLine($"  {"",-14}{Harness.Columns}");
            double bareMedian = Harness.Median(configs[0].runs.ToArray());
            foreach (var c in configs)
            {
                var runs = c.runs.ToArray();
                Array.Sort(runs);
                double median = Harness.Median(runs);
                var f = new Figures(runs[0], median, runs[^1], c.bytes / (double)c.frames, c.gen0, c.gen1, c.gen2, c.frames, Harness.MinWarmSeconds);
                string ratio = c == configs[0] ? "" : $"   ours/bare {median / bareMedian:0.00}";
                string batches = c.name == "ours static" ? $", {host.staticBatchCount} batches" : "";
                Console.WriteLine($"  {c.name,-14}{f.Line()}   {1000 / median,4:0} fps   draw calls 3D {Range(c.minDraws, c.maxDraws)} + HUD {Range(c.minHud, c.maxHud)}{batches}{ratio}");
            }
        }
        finally
        {
            RL.UnloadTexture(iconTexture);
        }
    }

    static string Range(int min, int max) => min == max ? $"{min}" : $"{min}-{max}";

    static (List<MeshRenderer>, Prop[]) BuildRoom(Runtime runtime, PrimitiveType[] types)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50f, 30f, 0f);
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.12f, 0.15f);

        var floor = new GameObject("Floor");
        floor.transform.localScale = new Vector3(60f, 0.2f, 60f);
        floor.transform.position = new Vector3(0f, -0.1f, 0f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.mesh = Mesh.Primitive(PrimitiveType.Cube);
        fr.isStatic = true;

        var materials = new Material[8];
        for (int i = 0; i < materials.Length; i++) materials[i] = new Material(new Color(0.3f + 0.08f * i, 0.35f, 0.6f - 0.05f * i));
        var list = new List<MeshRenderer>(Primitives);
        var props = new Prop[Primitives];
        var rnd = runtime.random;
        for (int i = 0; i < Primitives; i++)
        {
            var go = new GameObject("P" + i);
            // A 40 × 25 grid over the floor with some jitter, sizes 0.4–1.2 m.
            float x = (i % 40) - 19.5f + (float)(rnd.NextDouble() - 0.5) * 0.4f;
            float z = (i / 40) * 1.6f - 19f + (float)(rnd.NextDouble() - 0.5) * 0.4f;
            float s = 0.4f + (float)rnd.NextDouble() * 0.8f;
            go.transform.position = new Vector3(x, s * 0.5f, z);
            go.transform.localScale = new Vector3(s);
            go.transform.rotation = Quat.Euler(0f, (float)rnd.NextDouble() * 360f, 0f);
            var r = go.AddComponent<MeshRenderer>();
            var type = types[i % types.Length];
            r.mesh = Mesh.Primitive(type);
            r.sharedMaterial = materials[i % materials.Length];
            list.Add(r);
            props[i] = new Prop(type, go.transform.localToWorldMatrix, r.worldBounds, RaylibSpace.ToColor(r.sharedMaterial.color));
        }
        return (list, props);
    }

    /// A busy HUD: a grid of panels, each with an icon, a label and a value that changes every frame.
    static Text[] BuildHud(out Texture2D icon)
    {
        var go = GameObject.Create<RectTransform>("HUD");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        var root = go.transform;
        icon = new Texture2D(32, 32, "Icon");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                icon.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? new Color32(255, 200, 60, 255) : new Color32(60, 60, 70, 255));
        icon.Apply();
        var sprite = Sprite.Create(icon);
        var values = new Text[HudGroups];
        for (int g = 0; g < HudGroups; g++)
        {
            HudSlot(g, out float px, out float py);
            var panel = Rect("Panel", root, px, py, 180, 28);
            panel.gameObject.AddComponent<Image>().color = new Color(0.08f, 0.1f, 0.13f, 0.72f);
            Rect("Icon", panel, 2, 2, 24, 24).gameObject.AddComponent<Image>().sprite = sprite;
            var label = Rect("Label", panel, 30, 6, 60, 18).gameObject.AddComponent<Text>();
            label.text = "AMMO";
            label.fontSize = 14;
            label.color = new Color(0.7f, 0.75f, 0.8f);
            var value = Rect("Value", panel, 100, 3, 76, 24).gameObject.AddComponent<Text>();
            value.text = Numbers[g];
            value.fontSize = 20;
            value.bold = true;
            value.alignment = TextAnchor.UpperRight;
            value.color = new Color(0.94f, 0.95f, 0.96f);
            value.shadowOffset = new Vector2(1.5f, -1.5f);
            values[g] = value;
        }
        return values;
    }

    static void HudSlot(int g, out float x, out float y)
    {
        x = 20 + (g % HudColumns) * 252;
        y = 20 + (g / HudColumns) * 70;
    }

    /// An element placed from its parent's top-left corner, y down, in reference pixels.
    static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    static Raylib_cs.Texture2D UploadIcon(Texture2D icon)
    {
        fixed (Color32* px = icon.pixels)
        {
            var image = new Raylib_cs.Image { Data = px, Width = icon.width, Height = icon.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            return RL.LoadTextureFromImage(image);
        }
    }

    // The camera circles the room's centre, so culling sees a changing view.
    static Vector3 CameraAt(int frame)
    {
        float a = frame * 0.4f * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(a) * 26f, 9f, MathF.Cos(a) * 26f);
    }

    /// The fair bare loop: Raylib calls only, over meshes uploaded once.
    sealed class BareLoop : IDisposable
    {
        readonly Prop[] _props;
        readonly Raylib_cs.Texture2D _icon;
        readonly SceneRenderer.LitProgram _instanced, _perPixel;
        Raylib_cs.Material _material, _floorMaterial;
        readonly Raylib_cs.Mesh _floor;
        readonly Dictionary<PrimitiveType, (Raylib_cs.Mesh full, Raylib_cs.Mesh? low, Mesh source)> _meshes = new();
        // One list of instance matrices per (mesh, colour) group, refilled each frame.
        readonly Dictionary<(uint vao, uint color), (Raylib_cs.Mesh mesh, RColor color, List<Matrix4x4> models)> _groups = new();
        DrawRuns _hudRuns;

        /// The HUD's draws of the last frame, counted as the host counts its own.
        public int hudDraws => _hudRuns.count;

        public BareLoop(Prop[] props, PrimitiveType[] types, Raylib_cs.Texture2D icon)
        {
            _props = props;
            _icon = icon;
            _instanced = new SceneRenderer.LitProgram(LitShader.RaylibInstancedVertex(), LitShader.InstancedFragment(textured: false));
            _perPixel = new SceneRenderer.LitProgram(LitShader.Vertex, LitShader.Fragment);
            var shader = _instanced.shader;
            shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = _instanced.Attrib("instanceTransform"u8);
            _instanced.shader = shader;
            _material = RL.LoadMaterialDefault();
            _material.Shader = _instanced.shader;
            _floorMaterial = RL.LoadMaterialDefault();
            _floorMaterial.Shader = _perPixel.shader;
            foreach (var t in types)
            {
                var source = Mesh.Primitive(t);
                GpuCache.Upload(source, out var full);
                Raylib_cs.Mesh? low = null;
                if (source.lowDetail is { } l && GpuCache.Upload(l, out var lm)) low = lm;
                _meshes[t] = (full, low, source);
            }
            if (!_meshes.ContainsKey(PrimitiveType.Cube)) { GpuCache.Upload(Mesh.Primitive(PrimitiveType.Cube), out var cube); _meshes[PrimitiveType.Cube] = (cube, null, Mesh.Primitive(PrimitiveType.Cube)); }
            _floor = _meshes[PrimitiveType.Cube].full;
        }

        /// One frame with the engine camera's matrices; returns the 3D draw calls.
        public int Frame(Runtime runtime, Camera cam, int frame)
        {
            var world = RenderWorld.current;
            var eye = cam.transform.position;
            var frustum = cam.frustum;
            float pixelsPerUnit = 720 * 0.5f / MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
            foreach (var g in _groups.Values) g.models.Clear();
            for (int i = 0; i < _props.Length; i++)
            {
                ref readonly var p = ref _props[i];
                if (!frustum.Intersects(p.bounds)) continue;
                var (full, low, _) = _meshes[p.type];
                var mesh = full;
                // The same coarse-mesh rule as the host's.
                if (low is { } coarse && p.bounds.extents.Length() * pixelsPerUnit < 14f * Vector3.Distance(eye, p.bounds.center)) mesh = coarse;
                var key = (mesh.VaoId, (uint)(p.color.R | p.color.G << 8 | p.color.B << 16));
                if (!_groups.TryGetValue(key, out var g)) _groups[key] = g = (mesh, p.color, new List<Matrix4x4>(Primitives));
                g.models.Add(RaylibSpace.ToRaylib(p.model));
            }

            RL.BeginDrawing();
            RL.ClearBackground(RaylibSpace.ToColor(cam.backgroundColor));
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(RaylibSpace.Projection(cam)));
            Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(cam.worldToCameraMatrix));
            Rlgl.EnableDepthTest();
            SceneRenderer.SetFrameUniforms(world, cam, _instanced);
            SceneRenderer.SetFrameUniforms(world, cam, _perPixel);
            _instanced.SetMaterial(Vector3.Zero, false);
            _perPixel.SetMaterial(Vector3.Zero, false);
            int draws = 0;
            _floorMaterial.Maps[0].Color = new RColor(255, 255, 255, 255);
            RL.DrawMesh(_floor, _floorMaterial, RaylibSpace.ToRaylib(Matrix4x4.CreateScale(60f, 0.2f, 60f) * Matrix4x4.CreateTranslation(0f, -0.1f, 0f)));
            draws++;
            foreach (var g in _groups.Values)
            {
                if (g.models.Count == 0) continue;
                _material.Maps[0].Color = g.color;
                fixed (Matrix4x4* m = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.models))
                    RL.DrawMeshInstanced(g.mesh, _material, m, g.models.Count);
                draws++;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Hud(frame);
            RL.EndDrawing();
            return draws;
        }

        void Hud(int frame)
        {
            var panel = new RColor(20, 26, 33, 184);
            var labelColor = new RColor(179, 191, 204, 255);
            var ink = new RColor(240, 242, 245, 255);
            var shadow = new RColor(0, 0, 0, 128);
            var white = new RColor(255, 255, 255, 255);
            // Raylib draws its shapes from a white corner of its built-in font, so they share the text's draws.
            uint font = RL.GetFontDefault().Texture.Id;
            _hudRuns = default;
            fixed (byte* numbers = NumberBytes)
            fixed (byte* text = LabelBytes)
            {
                for (int g = 0; g < HudGroups; g++)
                {
                    HudSlot(g, out float fx, out float fy);
                    int x = (int)fx, y = (int)fy;
                    _hudRuns.Use(font);
                    RL.DrawRectangle(x, y, 180, 28, panel);
                    _hudRuns.Use(_icon.Id);
                    RL.DrawTexturePro(_icon, new Raylib_cs.Rectangle(0, 0, 32, 32), new Raylib_cs.Rectangle(x + 2, y + 2, 24, 24), Vector2.Zero, 0f, white);
                    _hudRuns.Use(font);
                    RL.DrawText((sbyte*)text, x + 30, y + 6, 14, labelColor);
                    var value = (sbyte*)(numbers + ((frame + g * 7) % 1000) * 4);
                    RL.DrawText(value, x + 142, y + 5, 20, shadow);
                    RL.DrawText(value, x + 140, y + 3, 20, ink);
                }
            }
        }

        public void Dispose()
        {
            foreach (var (full, low, _) in _meshes.Values)
            {
                var f = full;
                GpuCache.Free(ref f);
                if (low is { } l) GpuCache.Free(ref l);
            }
            RL.UnloadShader(_instanced.shader);
            RL.UnloadShader(_perPixel.shader);
        }
    }
}
