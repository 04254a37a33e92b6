using static BreachPoint.Content.Levels.PropMaterial;

namespace BreachPoint.Content.Levels;

// Lamps, fences, rocks, trees and hedges.
public static partial class PropCatalog
{
    static readonly Color Bulb = Color.FromHex("#ffe6b0");
    static readonly Color SnowWhite = Color.FromHex("#eef3f8");

    /// A street lamp: a tapered post on a footing, an arm reaching out along +z and a head with its bulb under it.
    /// The post stands at z = -0.55 of the box, the head over z = 0.55.
    static void StreetLamp(PropParts p, Vector3 s, Color tint)
    {
        float h = s.Y, post = -s.Z * 0.5f + 0.2f, head = s.Z * 0.5f - 0.25f;
        p[Concrete, Stone].Tube(new Vector3(0f, 0f, post), new Vector3(0f, 0.35f, post), 0.2f, 0.17f, 10);
        p[Paint, tint].Tube(new Vector3(0f, 0.35f, post), new Vector3(0f, h - 0.25f, post), 0.09f, 0.06f, 8);
        p[Paint, tint].Tube(new Vector3(0f, h - 0.5f, post), new Vector3(0f, h - 0.2f, head - 0.2f), 0.04f, 0.04f, 6);
        p[Paint, tint].Box(new Vector3(0f, h - 0.2f, head - 0.05f), new Vector3(0.22f, 0.12f, 0.5f));
        p[Paint, tint].Box(new Vector3(0f, h - 0.28f, head), new Vector3(0.34f, 0.06f, 0.5f));
        p[Glow, Bulb].Box(new Vector3(0f, h - 0.32f, head), new Vector3(0.26f, 0.03f, 0.36f));
    }

    /// A wall lamp: a plate on the wall (the box's back, -z), an arm out along +z and a shade over its bulb.
    static void WallLamp(PropParts p, Vector3 s, Color tint)
    {
        p.frame = Matrix4x4.CreateTranslation(0f, 0f, -s.Z * 0.5f) * p.frame;
        float h = s.Y, out_ = s.Z - 0.18f;
        p[Metal, tint].Box(new Vector3(0f, h * 0.6f, 0.015f), new Vector3(0.12f, 0.2f, 0.03f));
        p[Metal, tint].Tube(new Vector3(0f, h * 0.65f, 0.03f), new Vector3(0f, h * 0.85f, out_), 0.02f, 0.02f, 6);
        p[Paint, tint].Tube(new Vector3(0f, h * 0.85f, out_), new Vector3(0f, h * 0.45f, out_), 0.04f, MathF.Min(s.X * 0.5f, 0.18f), 12, caps: false);
        p[Glow, Bulb].Ellipsoid(new Vector3(0f, h * 0.42f, out_), new Vector3(0.07f, 0.07f, 0.07f), 8, 5);
    }

    /// A chain-link fence: posts, a top rail and a diamond mesh of wires, along the box's longer side.
    static void ChainFence(PropParts p, Vector3 s, Color tint)
    {
        var (length, _) = AlongX(p, s);
        float h = s.Y, hl = length * 0.5f;
        int bays = Math.Max(1, (int)MathF.Round(length / 3f));
        for (int k = 0; k <= bays; k++)
        {
            float x = Math.Clamp(-hl + length * k / bays, -hl + 0.05f, hl - 0.05f);
            p[Metal, tint].Tube(new Vector3(x, 0f, 0f), new Vector3(x, h, 0f), 0.045f, 0.045f, 6);
        }
        p[Metal, tint].Tube(new Vector3(-hl, h - 0.06f, 0f), new Vector3(hl, h - 0.06f, 0f), 0.025f, 0.025f, 6);
        p[Metal, tint].Tube(new Vector3(-hl, 0.06f, 0f), new Vector3(hl, 0.06f, 0f), 0.012f, 0.012f, 4);
        // Wires on the lines x - y = c and x + y = c, clipped to the panel.
        float pitch = length > 12f ? 0.3f : 0.2f, y0 = 0.06f, y1 = h - 0.06f;
        var wire = Shade(tint, 1.15f);
        for (int dir = -1; dir <= 1; dir += 2)
            for (float c = -hl - (y1 - y0); c <= hl; c += pitch)
            {
                // Points (c + t, y0 + t) for the rising wire, (c + t, y1 - t) for the falling one, t over the panel.
                float t0 = MathF.Max(0f, -hl - c), t1 = MathF.Min(y1 - y0, hl - c);
                if (t1 - t0 < 0.05f) continue;
                var a = new Vector3(c + t0, dir > 0 ? y0 + t0 : y1 - t0, 0f);
                var b = new Vector3(c + t1, dir > 0 ? y0 + t1 : y1 - t1, 0f);
                p.At(Metal, wire, (a + b) * 0.5f, AboutZ(dir * 45f)).Box(Vector3.Zero, new Vector3(Vector3.Distance(a, b), 0.012f, 0.012f));
            }
    }

    /// A plank fence: posts, two rails and upright boards with gaps, along the box's longer side.
    static void WoodFence(PropParts p, Vector3 s, Color tint)
    {
        var (length, depth) = AlongX(p, s);
        float h = s.Y, hl = length * 0.5f;
        var dark = Shade(tint, 0.75f);
        int bays = Math.Max(1, (int)MathF.Round(length / 2.5f));
        for (int k = 0; k <= bays; k++)
        {
            float x = Math.Clamp(-hl + length * k / bays, -hl + 0.06f, hl - 0.06f);
            p[Wood, dark].Box(new Vector3(x, h * 0.5f, 0f), new Vector3(0.12f, h, MathF.Min(depth, 0.12f)));
        }
        foreach (float y in stackalloc float[] { h * 0.25f, h * 0.75f })
            p[Wood, dark].Box(new Vector3(0f, y, -0.06f), new Vector3(length, 0.09f, 0.04f));
        int boards = (int)(length / 0.16f);
        float step = length / boards;
        for (int k = 0; k < boards; k++)
            p[Wood, Shade(tint, 0.9f + 0.1f * Jitter(k))].Box(new Vector3(-hl + step * (k + 0.5f), h * 0.5f - 0.03f + 0.03f * Jitter(k + 11), -0.095f),
                new Vector3(step - 0.03f, h - 0.08f, 0.025f));
    }

    /// A rock of two weathered lumps with snow lying on their tops.
    static void SnowRock(PropParts p, Vector3 s, Color tint)
    {
        var main = new Vector3(0f, s.Y * 0.47f, 0f);
        var side = new Vector3(s.X * 0.24f, s.Y * 0.26f, -s.Z * 0.18f);
        p[Rock, tint].Ellipsoid(main, new Vector3(s.X * 0.47f, s.Y * 0.5f, s.Z * 0.46f), 10, 6);
        p[Rock, Shade(tint, 0.9f)].Ellipsoid(side, new Vector3(s.X * 0.24f, s.Y * 0.28f, s.Z * 0.28f), 8, 5);
        p[Snow, SnowWhite].Ellipsoid(main, new Vector3(s.X * 0.49f, s.Y * 0.53f, s.Z * 0.48f), 10, 4, 0f, MathF.PI * 0.36f);
        p[Snow, SnowWhite].Ellipsoid(side, new Vector3(s.X * 0.25f, s.Y * 0.3f, s.Z * 0.29f), 8, 3, 0f, MathF.PI * 0.34f);
    }

    static void Pine(PropParts p, Vector3 s, Color tint) => Tree(p, s, tint, snow: false);

    static void SnowPine(PropParts p, Vector3 s, Color tint) => Tree(p, s, tint, snow: true);

    /// A pine: a trunk under four tiers of needles, each tier snow-capped on a snowy slope.
    static void Tree(PropParts p, Vector3 s, Color tint, bool snow)
    {
        float h = s.Y, r = MathF.Min(s.X, s.Z) * 0.5f;
        p[Wood, Color.FromHex("#5a3e2a")].Tube(Vector3.Zero, new Vector3(0f, h * 0.4f, 0f), r * 0.13f, r * 0.09f, 8);
        for (int i = 0; i < 4; i++)
        {
            float y = h * (0.15f + i * 0.19f), th = h * 0.3f, ri = r * (1f - i * 0.2f);
            float top = MathF.Min(y + th, h - 0.03f);
            p[Foliage, Shade(tint, 0.9f + 0.1f * i / 3f)].Tube(new Vector3(0f, y, 0f), new Vector3(0f, top, 0f), ri, 0f, 10);
            if (snow)
                p[Snow, SnowWhite].Tube(new Vector3(0f, y + (top - y) * 0.45f, 0f), new Vector3(0f, top + 0.03f, 0f), ri * 0.58f, 0f, 10, caps: false);
        }
    }

    /// A clipped hedge: a dense core with rounded bushes along it.
    static void Hedge(PropParts p, Vector3 s, Color tint)
    {
        var (length, depth) = AlongX(p, s);
        p[Foliage, Shade(tint, 0.8f)].Box(new Vector3(0f, s.Y * 0.45f, 0f), new Vector3(length - 0.1f, s.Y * 0.9f, depth - 0.1f));
        int bushes = Math.Max(1, (int)MathF.Round(length / 0.7f));
        float bw = length / bushes;
        for (int i = 0; i < bushes; i++)
            p[Foliage, Shade(tint, 0.95f + 0.1f * Jitter(i))].Ellipsoid(new Vector3(-length * 0.5f + bw * (i + 0.5f), s.Y * 0.55f, 0f),
                new Vector3(bw * 0.55f, s.Y * 0.45f, depth * 0.5f), 8, 5);
    }
}
