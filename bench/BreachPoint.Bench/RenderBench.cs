using System.Diagnostics;
using System.Text;
using BreachPoint.Engine;
using BreachPoint.Engine.Raylib;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace BreachPoint.Bench;

/// Drawing a test room of 1,000 lit primitives and a HUD of 200 canvas elements at 1280×720 through the desktop
/// host (moving renderers, then static ones merged into batches), next to a bare Raylib loop over the same window,
/// camera path and HUD layout (DrawCube per primitive, DrawRectangle/DrawTexturePro/DrawText for the HUD).
/// Needs a display: `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/BreachPoint.Bench -- render`.
public static unsafe class RenderBench
{
    const int Primitives = 1000, Frames = 300, Warmup = 30;
    const int HudGroups = 50;   // each: panel, icon, label, changing value = 200 elements
    const int HudColumns = 5;
    const int Rounds = 2;

    // "000".."999" as strings (for the canvas) and as zero-terminated bytes (for the bare loop).
    static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString("000")).ToArray();
    static readonly byte[] NumberBytes = Encoding.ASCII.GetBytes(string.Concat(Numbers.Select(n => n + "\0")));
    static readonly byte[] LabelBytes = "AMMO\0"u8.ToArray();

    record struct Prop(PrimitiveType type, Vector3 position, float size, RColor color);

    public static void Run(BenchOptions o)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped, no display (run under xvfb-run)");
            return;
        }
        var host = new RaylibHost(new RaylibHostOptions { width = 1280, height = 720, targetFps = 0, menuFps = 0, audio = false });
        try
        {
            Console.WriteLine($"render: {Primitives:N0} primitives in a lit room + {HudGroups * 4} HUD elements, 1280x720, {Frames} frames, camera circling");
            Console.WriteLine("  bare = plain Raylib: BeginMode3D, one DrawCube per primitive (or DrawSphereEx/DrawCylinderEx/DrawCapsule for");
            Console.WriteLine("  'bare shapes'), then the same HUD as 50 DrawRectangle + 50 DrawTexturePro + 150 DrawText (value shadows included)");
            Room(host, "cubes, spheres, cylinders, capsules", [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule], withEmpty: true);
            Room(host, "cubes only", [PrimitiveType.Cube], withEmpty: false);
        }
        finally
        {
            host.Dispose();
        }
    }

    static void Room(RaylibHost host, string what, PrimitiveType[] types, bool withEmpty)
    {
        using var runtime = new Runtime(host, seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench"));
        var (renderers, props) = BuildRoom(runtime, types);
        var values = BuildHud(out var icon);
        var cam = Camera.main!;
        Console.WriteLine($" {what}:");
        var iconTexture = UploadIcon(icon);
        try
        {
            // Other work on the machine shifts timings; each figure is the best of two interleaved rounds.
            string dynamicInfo = "", staticInfo = "";
            double bareCubes = double.MaxValue, bareShapes = double.MaxValue, dynamicMs = double.MaxValue, staticMs = double.MaxValue;
            for (int round = 0; round < Rounds; round++)
            {
                bareCubes = Math.Min(bareCubes, MeasureBare(props, cubesOnly: true, iconTexture, cam.fieldOfView));
                if (types.Length > 1) bareShapes = Math.Min(bareShapes, MeasureBare(props, cubesOnly: false, iconTexture, cam.fieldOfView));
                foreach (var r in renderers) r.isStatic = false;
                dynamicMs = Math.Min(dynamicMs, Measure(runtime, host, cam, values, out dynamicInfo));
                foreach (var r in renderers) r.isStatic = true;
                staticMs = Math.Min(staticMs, Measure(runtime, host, cam, values, out staticInfo));
            }
            Console.WriteLine($"  bare cubes    frame {bareCubes,6:0.00} ms ({1000 / bareCubes,4:0} fps)");
            if (types.Length > 1) Console.WriteLine($"  bare shapes   frame {bareShapes,6:0.00} ms ({1000 / bareShapes,4:0} fps)");
            if (withEmpty)
            {
                // The fixed cost of a frame (clear, floor, HUD, present) with the primitives switched off.
                foreach (var r in renderers) r.enabled = false;
                double empty = Measure(runtime, host, cam, values, out var emptyInfo);
                foreach (var r in renderers) r.enabled = true;
                Console.WriteLine($"  ours empty    frame {empty,6:0.00} ms ({1000 / empty,4:0} fps){emptyInfo}");
            }
            Console.WriteLine($"  ours dynamic  frame {dynamicMs,6:0.00} ms ({1000 / dynamicMs,4:0} fps)   ours/bare cubes {dynamicMs / bareCubes,5:0.00}{dynamicInfo}");
            Console.WriteLine($"  ours static   frame {staticMs,6:0.00} ms ({1000 / staticMs,4:0} fps)   ours/bare cubes {staticMs / bareCubes,5:0.00}{staticInfo}");
            if (types.Length > 1) Console.WriteLine($"  ours/bare shapes: {dynamicMs / bareShapes:0.00} dynamic, {staticMs / bareShapes:0.00} static");
        }
        finally
        {
            RL.UnloadTexture(iconTexture);
        }
    }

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
            props[i] = new Prop(type, go.transform.position, s, RaylibSpace.ToColor(r.sharedMaterial.color));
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

    static double Measure(Runtime runtime, RaylibHost host, Camera cam, Text[] values, out string info)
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

        for (int i = 0; i < Warmup; i++) { Place(); runtime.Step(); }
        int minDraws = int.MaxValue, maxDraws = 0;
        var times = new double[Frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Place();
            runtime.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            int d = host.drawCalls;
            if (d < minDraws) minDraws = d;
            if (d > maxDraws) maxDraws = d;
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        info = $"   median {times[Frames / 2]:0.00} p10 {times[Frames / 10]:0.00}   draw calls {minDraws}-{maxDraws}   batches {host.staticBatchCount}   allocated {allocated / (double)Frames:0.0} bytes/frame";
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    /// The reference: plain Raylib drawing of the same props, camera path and HUD layout in the same window.
    static double MeasureBare(Prop[] props, bool cubesOnly, Raylib_cs.Texture2D icon, float fov)
    {
        var camera = new Raylib_cs.Camera3D { Target = Vector3.Zero, Up = Vector3.UnitY, FovY = fov, Projection = Raylib_cs.CameraProjection.Perspective };
        var background = new RColor(26, 31, 38, 255);
        var floor = new RColor(255, 255, 255, 255);
        var panel = new RColor(20, 26, 33, 184);
        var labelColor = new RColor(179, 191, 204, 255);
        var ink = new RColor(240, 242, 245, 255);
        var shadow = new RColor(0, 0, 0, 128);
        var white = new RColor(255, 255, 255, 255);
        int frame = 0;
        void Frame()
        {
            camera.Position = CameraAt(frame);
            RL.BeginDrawing();
            RL.ClearBackground(background);
            RL.BeginMode3D(camera);
            RL.DrawCube(new Vector3(0f, -0.1f, 0f), 60f, 0.2f, 60f, floor);
            for (int i = 0; i < props.Length; i++)
            {
                ref readonly var p = ref props[i];
                float s = p.size;
                switch (cubesOnly ? PrimitiveType.Cube : p.type)
                {
                    case PrimitiveType.Sphere: RL.DrawSphereEx(p.position, 0.5f * s, 8, 12, p.color); break;
                    case PrimitiveType.Cylinder:
                        RL.DrawCylinderEx(p.position - new Vector3(0, s, 0), p.position + new Vector3(0, s, 0), 0.5f * s, 0.5f * s, 12, p.color); break;
                    case PrimitiveType.Capsule:
                        RL.DrawCapsule(p.position - new Vector3(0, 0.5f * s, 0), p.position + new Vector3(0, 0.5f * s, 0), 0.5f * s, 12, 4, p.color); break;
                    default: RL.DrawCube(p.position, s, s, s, p.color); break;
                }
            }
            RL.EndMode3D();
            fixed (byte* numbers = NumberBytes)
            fixed (byte* text = LabelBytes)
            {
                for (int g = 0; g < HudGroups; g++)
                {
                    HudSlot(g, out float fx, out float fy);
                    int x = (int)fx, y = (int)fy;
                    RL.DrawRectangle(x, y, 180, 28, panel);
                    RL.DrawTexturePro(icon, new Raylib_cs.Rectangle(0, 0, 32, 32), new Raylib_cs.Rectangle(x + 2, y + 2, 24, 24), Vector2.Zero, 0f, white);
                    RL.DrawText((sbyte*)text, x + 30, y + 6, 14, labelColor);
                    var value = (sbyte*)(numbers + ((frame + g * 7) % 1000) * 4);
                    RL.DrawText(value, x + 142, y + 5, 20, shadow);
                    RL.DrawText(value, x + 140, y + 3, 20, ink);
                }
            }
            RL.EndDrawing();
            frame++;
        }

        for (int i = 0; i < Warmup; i++) Frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Frame();
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / Frames;
    }
}
