using static BreachPoint.Content.Levels.PropMaterial;

namespace BreachPoint.Content.Levels;

// A goods wagon, a drilling derrick and a light aeroplane: the rail yard's, the platform's and the airfield's.
public static partial class PropCatalog
{
    /// A covered goods wagon along z: two bogies of two axles, the underframe and buffers, a ribbed body with a
    /// sliding door each side and a curved roof.
    static void Boxcar(PropParts p, Vector3 s, Color tint)
    {
        var (l, b) = AlongZ(p, s);
        float h = s.Y, hl = l * 0.5f, hb = b * 0.5f;
        var iron = Color.FromHex("#2a2c30");
        var rust = Shade(tint, 0.7f);
        float wr = 0.42f, gauge = MathF.Min(0.72f, hb - 0.3f);
        // Bogies: a frame over two axles each, a little in from the ends.
        foreach (float z in stackalloc float[] { -hl + l * 0.17f, hl - l * 0.17f })
        {
            p[Metal, iron].Box(new Vector3(0f, wr + 0.05f, z), new Vector3(gauge * 2f + 0.2f, 0.28f, 2.4f));
            for (int a = -1; a <= 1; a += 2)
            {
                float dz = a * 0.8f;
                for (int i = -1; i <= 1; i += 2)
                    p[Metal, iron].Tube(new Vector3(i * (gauge - 0.07f), wr, z + dz), new Vector3(i * (gauge + 0.07f), wr, z + dz), wr, wr, 10);
                p[Metal, iron].Tube(new Vector3(-gauge, wr, z + dz), new Vector3(gauge, wr, z + dz), 0.07f, 0.07f, 6);
            }
        }
        // Underframe, couplers and buffers at both ends.
        float floor = wr * 2f + 0.18f;
        p[Metal, iron].Box(new Vector3(0f, floor - 0.12f, 0f), new Vector3(b - 0.2f, 0.24f, l - 0.5f));
        for (int e = -1; e <= 1; e += 2)
        {
            p[Metal, iron].Box(new Vector3(0f, floor - 0.1f, e * (hl - 0.2f)), new Vector3(b - 0.1f, 0.3f, 0.2f));
            for (int i = -1; i <= 1; i += 2)
                p[Metal, Hub].Tube(new Vector3(i * (hb - 0.5f), floor - 0.1f, e * (hl - 0.3f)), new Vector3(i * (hb - 0.5f), floor - 0.1f, e * (hl - 0.02f)), 0.16f, 0.18f, 8);
            p[Metal, iron].Box(new Vector3(0f, floor - 0.15f, e * (hl - 0.15f)), new Vector3(0.25f, 0.2f, 0.3f));
        }
        // The body, ribs down its sides, the doors and the roof.
        float top = h - 0.3f, bodyH = top - floor;
        p[Paint, tint].Box(new Vector3(0f, floor + bodyH * 0.5f, 0f), new Vector3(b - 0.16f, bodyH, l - 0.7f));
        int ribs = Math.Max(4, (int)(l / 1.6f));
        for (int k = 0; k <= ribs; k++)
        {
            float z = -hl + 0.35f + (l - 0.7f) * k / ribs;
            for (int i = -1; i <= 1; i += 2)
                p[Paint, rust].Box(new Vector3(i * (hb - 0.06f), floor + bodyH * 0.5f, z), new Vector3(0.06f, bodyH, 0.1f));
        }
        for (int i = -1; i <= 1; i += 2)
        {
            p[Paint, Shade(tint, 0.85f)].Box(new Vector3(i * (hb - 0.03f), floor + bodyH * 0.47f, 0.6f), new Vector3(0.05f, bodyH * 0.86f, 2.2f));
            p[Metal, iron].Box(new Vector3(i * (hb - 0.02f), top - 0.12f, 0f), new Vector3(0.06f, 0.08f, 4.8f));
        }
        ReadOnlySpan<Vector2> roof = [new(top, -hb + 0.06f), new(top + 0.22f, -hb * 0.55f), new(h, 0f), new(top + 0.22f, hb * 0.55f), new(top, hb - 0.06f)];
        var keep = p.frame;
        p.frame = Matrix4x4.CreateFromQuaternion(AboutY(90f)) * keep;
        p[Paint, Shade(tint, 0.6f)].Extrude(roof, l - 0.6f);
        p.frame = keep;
    }

    /// The corners of a square, in turn round it.
    static readonly (int X, int Y)[] Corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];

    /// A drilling derrick: four legs leaning in from a square base to the crown, girts and cross braces between
    /// them, the crown block and a work floor at the foot.
    static void Derrick(PropParts p, Vector3 s, Color tint)
    {
        float h = s.Y, hb = MathF.Min(s.X, s.Z) * 0.5f - 0.15f, ht = hb * 0.22f;
        var steel = Shade(tint, 0.8f);
        Vector3 Leg(int i, int j, float y) { float k = hb + (ht - hb) * (y / h); return new Vector3(i * k, y, j * k); }
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                p[Paint, tint].Tube(Leg(i, j, 0f), Leg(i, j, h - 0.8f), 0.14f, 0.09f, 8);
        int bays = Math.Max(3, (int)(h / 3.2f));
        for (int k = 0; k <= bays; k++)
        {
            float y0 = 0.4f + (h - 1.2f) * k / bays, y1 = 0.4f + (h - 1.2f) * (k + 1) / bays;
            for (int side = 0; side < 4; side++)
            {
                int i0 = Corners[side].X, j0 = Corners[side].Y, i1 = Corners[(side + 1) % 4].X, j1 = Corners[(side + 1) % 4].Y;
                p[Paint, steel].Tube(Leg(i0, j0, y0), Leg(i1, j1, y0), 0.05f, 0.05f, 6);
                if (k < bays) p[Paint, steel].Tube(Leg(i0, j0, y0), Leg(i1, j1, y1), 0.04f, 0.04f, 6);
            }
        }
        p[Metal, Color.FromHex("#3a3e44")].Box(new Vector3(0f, h - 0.45f, 0f), new Vector3(ht * 2f + 0.5f, 0.9f, ht * 2f + 0.5f));
        p[Metal, Color.FromHex("#4a4e54")].Box(new Vector3(0f, 0.2f, 0f), new Vector3(hb * 2f + 0.3f, 0.4f, hb * 2f + 0.3f));
        // The drill string down the middle.
        p[Metal, Hub].Tube(new Vector3(0f, 0.4f, 0f), new Vector3(0f, h - 0.9f, 0f), 0.08f, 0.08f, 8);
    }

    /// A light high-wing aeroplane, nose towards +z: a tapered fuselage, wings on struts, the tail, a propeller
    /// and fixed wheels.
    static void Plane(PropParts p, Vector3 s, Color tint)
    {
        float span = s.X, l = s.Z, h = s.Y, hl = l * 0.5f;
        var trim = Color.FromHex("#b02a20");
        float axis = h * 0.42f, r = MathF.Min(0.7f, h * 0.26f);
        ReadOnlySpan<Vector2> body = [new(0.05f, -hl + 0.1f), new(r * 0.35f, -hl + 0.5f), new(r * 0.8f, -hl * 0.2f), new(r, hl * 0.35f), new(r * 0.85f, hl - 0.7f), new(r * 0.4f, hl - 0.25f), new(0f, hl - 0.2f)];
        // The lathe turns about y; the fuselage lies along z.
        var keep = p.frame;
        p.frame = Matrix4x4.CreateFromQuaternion(AboutX(90f)) * Matrix4x4.CreateTranslation(new Vector3(0f, axis, 0f)) * keep;
        p[Paint, tint].Lathe(body, 16);
        p.frame = keep;
        p[Glass, Window].Box(new Vector3(0f, axis + r * 0.75f, hl * 0.32f), new Vector3(r * 1.7f, r * 0.6f, 1.3f));
        // Wings over the cabin on two struts each.
        float wy = axis + r + 0.08f;
        p[Paint, tint].Box(new Vector3(0f, wy, hl * 0.28f), new Vector3(span - 0.1f, 0.14f, 1.5f));
        for (int i = -1; i <= 1; i += 2)
        {
            p[Paint, trim].Box(new Vector3(i * (span * 0.5f - 0.5f), wy, hl * 0.28f), new Vector3(0.9f, 0.15f, 1.52f));
            p[Metal, Hub].Tube(new Vector3(i * r * 0.8f, axis - r * 0.6f, hl * 0.3f), new Vector3(i * span * 0.3f, wy - 0.06f, hl * 0.3f), 0.04f, 0.04f, 6);
        }
        // Tail: the tailplane and the fin.
        p[Paint, tint].Box(new Vector3(0f, axis + 0.1f, -hl + 0.6f), new Vector3(span * 0.32f, 0.1f, 0.9f));
        ReadOnlySpan<Vector2> fin = [new(axis + 0.1f, -hl + 0.15f), new(h - 0.05f, -hl + 0.3f), new(h - 0.05f, -hl + 0.8f), new(axis + 0.3f, -hl + 1.8f)];
        p[Paint, trim].Extrude(fin, 0.1f);
        // Propeller and spinner at the nose.
        p[Metal, Tread].Tube(new Vector3(0f, axis, hl - 0.25f), new Vector3(0f, axis, hl - 0.02f), 0.16f, 0.02f, 10);
        p.At(Paint, Tread, new Vector3(0f, axis, hl - 0.15f), AboutZ(20f)).Box(Vector3.Zero, new Vector3(0.16f, MathF.Min(1.9f, axis * 2f - 0.1f), 0.04f));
        // Fixed wheels on legs, a tail wheel.
        for (int i = -1; i <= 1; i += 2)
        {
            p[Metal, Hub].Tube(new Vector3(i * r * 0.6f, axis - r * 0.7f, hl * 0.42f), new Vector3(i * (r + 0.5f), 0.3f, hl * 0.42f), 0.05f, 0.05f, 6);
            Wheel(p, new Vector3(i * (r + 0.55f), 0.3f, hl * 0.42f), 0.3f, 0.16f, i);
        }
        p[Rubber, Tread].Tube(new Vector3(-0.04f, 0.12f, -hl + 0.5f), new Vector3(0.04f, 0.12f, -hl + 0.5f), 0.12f, 0.12f, 10);
        p[Metal, Hub].Tube(new Vector3(0f, 0.12f, -hl + 0.5f), new Vector3(0f, axis - r * 0.3f, -hl + 0.7f), 0.04f, 0.04f, 6);
    }
}
