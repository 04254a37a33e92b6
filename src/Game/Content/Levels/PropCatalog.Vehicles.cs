/*
 * Builds the models of the catalogue's cars, jeep and truck from boxes, tubes and extruded
 * outlines added to a PropParts. Car, Jeep and Truck are the draw methods named in the catalogue
 * table, and all three call AlongZ first, since it may turn p.frame and shapes drawn earlier would
 * miss that turn. After it, x runs across the vehicle, y = 0 is the ground and z = 0 the middle of
 * its length. Large forms are fractions of the box and stretch with it, while gaps and lamp sizes
 * are fixed metres.
 */
using static BreachPoint.Content.Levels.PropMaterial;

namespace BreachPoint.Content.Levels;

// A car, a jeep and a truck, their fronts towards +z (of the box's longer side).
public static partial class PropCatalog
{
    static readonly Color Tread = Color.FromHex("#1e1e22");
    static readonly Color Hub = Color.FromHex("#9aa0a6");
    static readonly Color Lens = Color.FromHex("#fff2c8");
    static readonly Color Tail = Color.FromHex("#c0201a");
    static readonly Color Window = Color.FromHex("#2a3846");

    /// A wheel turning about x: tyre, hub and its outer face towards `side`.
    static void Wheel(PropParts p, Vector3 centre, float radius, float width, int side)
    {
        var half = new Vector3(width * 0.5f, 0f, 0f);
        p[Rubber, Tread].Tube(centre - half, centre + half, radius, radius, 14);
        // The hub runs from 5 mm inside the tyre's flat side to 5 mm outside it; faces in one
        // plane would flicker. `side` is 1 or -1 and picks the outward end.
        var face = centre + new Vector3(side * (width * 0.5f + 0.005f), 0f, 0f);
        p[Metal, Hub].Tube(face - new Vector3(side * 0.01f, 0f, 0f), face, radius * 0.55f, radius * 0.5f, 10);
    }

    /// A saloon car: a body drawn from its side outline, a glass cabin under a roof, wheels, lamps and bumpers.
    static void Car(PropParts p, Vector3 s, Color tint)
    {
        var (l, b) = AlongZ(p, s);
        float h = s.Y, hl = l * 0.5f, hb = b * 0.5f;
        // The catalogue car, 1.45 m high and 4.3 m long, gets a radius of 0.33 m and axles 1.38 m
        // either side of the middle.
        float wr = MathF.Min(0.34f, h * 0.23f), axle = hl - l * 0.18f;
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                Wheel(p, new Vector3(i * (hb - 0.11f), wr, j * axle), wr, 0.21f, i);
        // Points are (height, z). The table's lower solid box ends at 0.84 m, or 0.58 h, where the
        // cabin begins; those solids are plain numbers and stay put when this outline changes.
        ReadOnlySpan<Vector2> body =
        [
            new(h * 0.13f, -hl + 0.06f), new(h * 0.45f, -hl), new(h * 0.56f, -hl + 0.12f), new(h * 0.6f, -l * 0.3f),
            new(h * 0.58f, l * 0.2f), new(h * 0.54f, l * 0.42f), new(h * 0.4f, hl), new(h * 0.13f, hl - 0.06f),
        ];
        // The outline has no wheel arches, so the wheels show only by standing proud: the body's
        // sides lie 2 cm inside the box, the tyres' outer faces 5 mm.
        p[Paint, tint].Extrude(body, b - 0.04f);
        ReadOnlySpan<Vector2> cabin =
        [
            new(h * 0.58f, -l * 0.3f), new(h * 0.97f, -l * 0.17f), new(h, l * 0.04f), new(h * 0.59f, l * 0.2f),
        ];
        p[Glass, Window].Extrude(cabin, b - 0.22f);
        p[Paint, tint].Box(new Vector3(0f, h * 0.99f, -l * 0.065f), new Vector3(b - 0.2f, 0.03f, l * 0.2f));
        p[Paint, tint].Box(new Vector3(0f, h * 0.79f, -l * 0.06f), new Vector3(b - 0.2f, h * 0.4f, 0.1f));
        for (int i = -1; i <= 1; i += 2)
        {
            p[Glow, Lens].Box(new Vector3(i * (hb - 0.3f), h * 0.42f, hl - l * 0.012f), new Vector3(0.32f, 0.08f, 0.04f));
            p[Glow, Tail].Box(new Vector3(i * (hb - 0.25f), h * 0.48f, -hl + 0.04f), new Vector3(0.3f, 0.08f, 0.04f));
            p[Paint, tint].Box(new Vector3(i * (hb - 0.05f), h * 0.66f, l * 0.19f), new Vector3(0.1f, 0.08f, 0.14f));
            // Here `i` picks the front or rear end, not the left or right side as in the lines
            // above.
            p[Rubber, Tread].Box(new Vector3(0f, h * 0.22f, i * (hl - 0.05f)), new Vector3(b - 0.06f, 0.12f, 0.1f));
        }
        p[Metal, Hub].Box(new Vector3(0f, h * 0.36f, hl - 0.02f), new Vector3(b * 0.4f, 0.1f, 0.04f));
    }

    /// An open military jeep: a boxy tub and bonnet, flared arches, a windscreen frame, a roll bar, seats and a
    /// spare wheel on the back.
    static void Jeep(PropParts p, Vector3 s, Color tint)
    {
        var (l, b) = AlongZ(p, s);
        float h = s.Y, hl = l * 0.5f, hb = b * 0.5f;
        float wr = MathF.Min(0.4f, h * 0.2f), axle = hl - l * 0.2f;
        var dark = Shade(tint, 0.75f);
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
            {
                Wheel(p, new Vector3(i * (hb - 0.14f), wr, j * axle), wr, 0.27f, i);
                // The arch's underside lies at 2 wr, just on top of the tyre, and its outer edge
                // stands 1 cm outside the box.
                p[Paint, dark].Box(new Vector3(i * (hb - 0.14f), wr * 2f + 0.03f, j * axle), new Vector3(0.3f, 0.06f, wr * 2.4f));
            }
        p[Paint, tint].Box(new Vector3(0f, h * 0.42f, -l * 0.1f), new Vector3(b - 0.32f, h * 0.3f, l * 0.78f));
        p[Paint, tint].Box(new Vector3(0f, h * 0.48f, l * 0.34f), new Vector3(b - 0.34f, h * 0.22f, l * 0.32f));
        p[Metal, Hub].Box(new Vector3(0f, h * 0.42f, hl - 0.03f), new Vector3(b - 0.5f, h * 0.22f, 0.04f));
        for (int i = -1; i <= 1; i += 2)
        {
            p[Glow, Lens].Tube(new Vector3(i * (hb - 0.42f), h * 0.48f, hl - 0.03f), new Vector3(i * (hb - 0.42f), h * 0.48f, hl - 0.01f), 0.09f, 0.09f, 10);
            p[Glow, Tail].Box(new Vector3(i * (hb - 0.3f), h * 0.46f, -hl + 0.18f), new Vector3(0.12f, 0.1f, 0.04f));
        }
        // Windscreen: a frame around its glass, leaning back.
        p.At(Paint, dark, new Vector3(0f, h * 0.7f, l * 0.17f), AboutX(-12f)).Box(Vector3.Zero, new Vector3(b - 0.32f, h * 0.3f, 0.05f));
        p.At(Glass, Window, new Vector3(0f, h * 0.71f, l * 0.17f + 0.03f), AboutX(-12f)).Box(Vector3.Zero, new Vector3(b - 0.46f, h * 0.24f, 0.02f));
        // Seats and the roll bar over them.
        var seat = Color.FromHex("#3b3a34");
        for (int i = -1; i <= 1; i += 2)
        {
            p[Cloth, seat].Box(new Vector3(i * b * 0.2f, h * 0.6f, -l * 0.02f), new Vector3(0.45f, 0.1f, 0.45f));
            p[Cloth, seat].Box(new Vector3(i * b * 0.2f, h * 0.7f, -l * 0.08f), new Vector3(0.45f, 0.3f, 0.1f));
            p[Metal, Steel].Tube(new Vector3(i * (hb - 0.2f), h * 0.57f, -l * 0.2f), new Vector3(i * (hb - 0.25f), h - 0.03f, -l * 0.2f), 0.03f, 0.03f, 6);
        }
        // Joins the leaning posts at their upper ends; the 3 cm radius brings the bar's top
        // exactly to h.
        p[Metal, Steel].Tube(new Vector3(-hb + 0.25f, h - 0.03f, -l * 0.2f), new Vector3(hb - 0.25f, h - 0.03f, -l * 0.2f), 0.03f, 0.03f, 6);
        // Wheel builds only wheels that turn about x, so the spare is laid out along z here.
        p[Rubber, Tread].Tube(new Vector3(0f, h * 0.5f, -hl + 0.02f), new Vector3(0f, h * 0.5f, -hl + 0.16f), wr * 0.95f, wr * 0.95f, 14);
        p[Metal, Hub].Tube(new Vector3(0f, h * 0.5f, -hl + 0.01f), new Vector3(0f, h * 0.5f, -hl + 0.02f), wr * 0.5f, wr * 0.5f, 10);
    }

    /// A canvas-backed army truck: a cab with a windscreen, a long chassis on three axles and a tilt over the bed.
    static void Truck(PropParts p, Vector3 s, Color tint)
    {
        var (l, b) = AlongZ(p, s);
        float h = s.Y, hl = l * 0.5f, hb = b * 0.5f;
        float wr = MathF.Min(0.5f, h * 0.16f);
        var dark = Shade(tint, 0.7f);
        // The front axle, then a rear pair 0.16 l apart: 1.2 m on the 7.5 m truck, which leaves
        // 0.2 m between tyres of 0.5 m radius.
        foreach (float z in stackalloc float[] { hl - l * 0.16f, -l * 0.18f, -l * 0.34f })
            for (int i = -1; i <= 1; i += 2)
                Wheel(p, new Vector3(i * (hb - 0.17f), wr, z), wr, 0.32f, i);
        p[Metal, Tread].Box(new Vector3(0f, wr * 1.2f, 0f), new Vector3(b - 0.8f, 0.22f, l - 0.3f));
        // Cab and bonnet.
        float cabBack = l * 0.2f;
        // The cab runs from cabBack to 0.5 m short of the nose, 1.5 to 3.25 m on the catalogue
        // truck. Its length is 0.3 l - 0.5, so l has to exceed about 1.7 m.
        p[Paint, tint].Box(new Vector3(0f, h * 0.6f, (cabBack + hl - 0.5f) * 0.5f), new Vector3(b, h * 0.5f, hl - 0.5f - cabBack));
        p[Paint, tint].Box(new Vector3(0f, h * 0.34f, hl - 0.35f), new Vector3(b - 0.2f, h * 0.25f, 0.7f));
        p[Paint, dark].Box(new Vector3(0f, h * 0.86f, (cabBack + hl - 0.5f) * 0.5f), new Vector3(b - 0.04f, 0.06f, hl - 0.5f - cabBack + 0.04f));
        p[Glass, Window].Box(new Vector3(0f, h * 0.71f, hl - 0.5f + 0.01f), new Vector3(b - 0.3f, h * 0.2f, 0.03f));
        for (int i = -1; i <= 1; i += 2)
        {
            p[Glass, Window].Box(new Vector3(i * (hb + 0.005f), h * 0.72f, hl - 1.1f), new Vector3(0.02f, h * 0.17f, 0.8f));
            p[Glow, Lens].Box(new Vector3(i * (hb - 0.3f), h * 0.36f, hl - 0.01f), new Vector3(0.22f, 0.14f, 0.03f));
            p[Paint, dark].Box(new Vector3(i * (hb - 0.17f), wr * 2f + 0.04f, hl - l * 0.16f), new Vector3(0.36f, 0.06f, wr * 2.4f));
        }
        p[Metal, Hub].Box(new Vector3(0f, h * 0.36f, hl - 0.015f), new Vector3(b * 0.35f, h * 0.16f, 0.03f));
        p[Rubber, Tread].Box(new Vector3(0f, h * 0.18f, hl - 0.1f), new Vector3(b, 0.16f, 0.2f));
        // The bed with its side boards and the canvas tilt on hoops.
        float bedFront = cabBack - 0.1f, bedBack = -hl, bedY = wr * 2f + 0.12f, bedL = bedFront - bedBack, bedZ = (bedFront + bedBack) * 0.5f;
        p[Wood, Timber].Box(new Vector3(0f, bedY, bedZ), new Vector3(b, 0.12f, bedL));
        for (int i = -1; i <= 1; i += 2)
            p[Wood, Timber].Box(new Vector3(i * (hb - 0.03f), bedY + 0.3f, bedZ), new Vector3(0.06f, 0.5f, bedL));
        var canvas = Color.FromHex("#6a6a48");
        // The side boards reach bedY + 0.55, so the canvas starts 5 cm below their top and leaves
        // no slit.
        float tiltY0 = bedY + 0.5f;
        p[Cloth, canvas].Box(new Vector3(0f, (tiltY0 + h) * 0.5f, bedZ), new Vector3(b - 0.04f, h - tiltY0, bedL - 0.04f));
        for (int k = 0; k < 4; k++)
        {
            // Four hoops with three equal gaps, the outer ones 0.2 m in from the bed's ends. A bed
            // of 5.15 m puts them 1.58 m apart, from z = -3.55 to 1.2. They are 4 cm broader than
            // the canvas and show as ribs.
            float z = bedBack + 0.2f + k * (bedL - 0.4f) / 3f;
            p[Cloth, Shade(canvas, 0.8f)].Box(new Vector3(0f, (tiltY0 + h) * 0.5f, z), new Vector3(b, h - tiltY0, 0.06f));
        }
        for (int i = -1; i <= 1; i += 2)
            p[Glow, Tail].Box(new Vector3(i * (hb - 0.2f), bedY - 0.1f, -hl + 0.01f), new Vector3(0.18f, 0.1f, 0.03f));
    }
}
