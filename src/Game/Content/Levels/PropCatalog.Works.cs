/*
 * Builds the models of cover, yard and workshop props from simple shapes added to a PropParts.
 * Long props call AlongX before their first shape, because it may turn p.frame; round ones do
 * without it. Repeated parts are counted by dividing a side by a nominal size and rounding, with a
 * lower limit of one or two, and the side is then shared out evenly so that the parts fill it.
 * Jitter, fed with an index, varies shades the same way on every build. Outlines are (height, z)
 * for Extrude and (radius, height) for Lathe.
 */
using static BreachPoint.Content.Levels.PropMaterial;

namespace BreachPoint.Content.Levels;

// Sandbags, barriers, walls, planters, tyres, pipes, tanks, bollards, looms and sheds.
public static partial class PropCatalog
{
    /// Rows of plump bags laid in a bond over a core, filling the box.
    static void Sandbags(PropParts p, Vector3 s, Color tint)
    {
        var (length, depth) = AlongX(p, s);
        // A dark core behind the bags closes the gaps between their round ends, which would
        // otherwise let one see through the wall.
        p[Cloth, Shade(tint, 0.7f)].Box(new Vector3(0f, s.Y * 0.48f, 0f), new Vector3(length - 0.12f, s.Y * 0.94f, depth * 0.7f));
        // The catalogue's wall, 3 m long and 1 m high, gets 5 rows of 0.2 m and, from 3 / 0.55 =
        // 5.45, 5 bags of 0.6 m in a full row.
        int rows = Math.Max(2, (int)MathF.Round(s.Y / 0.2f));
        int perRow = Math.Max(2, (int)MathF.Round(length / 0.55f));
        float rh = s.Y / rows, bl = length / perRow;
        int n = 0;
        for (int r = 0; r < rows; r++)
        {
            float y = rh * (r + 0.5f);
            bool offset = r % 2 == 1;
            int bags = offset ? perRow + 1 : perRow;
            for (int b = 0; b < bags; b++, n++)
            {
                // Rows in bond start and end with half bags.
                float x0 = offset ? MathF.Max(-length * 0.5f, -length * 0.5f + bl * (b - 0.5f)) : -length * 0.5f + bl * b;
                // With 0.6 m bags on a 3 m wall, an offset row has 6: the ends are cut to -1.5 to
                // -1.2 and 1.2 to 1.5, and four full ones lie between.
                float x1 = offset ? MathF.Min(length * 0.5f, -length * 0.5f + bl * (b + 0.5f)) : x0 + bl;
                var colour = Shade(tint, 0.88f + 0.12f * Jitter(n));
                // Bags within the row overlap a little, so they read as plump sacks pressed together.
                bool end = x0 <= -length * 0.5f + 1e-4f || x1 >= length * 0.5f - 1e-4f;
                // End bags take half their slot as radius and so stop at the box; inner ones reach
                // 6% of their slot past either end. The 1e-4 in the test allows for float
                // rounding.
                float rx = (x1 - x0) * (end ? 0.5f : 0.56f);
                p[Cloth, colour].Ellipsoid(new Vector3((x0 + x1) * 0.5f, y, 0f), new Vector3(rx, rh * 0.56f, depth * 0.5f), 10, 5);
            }
        }
    }

    /// Concrete road barriers in a row, each the classic safety-shape profile.
    static void JerseyBarrier(PropParts p, Vector3 s, Color tint)
    {
        var (length, depth) = AlongX(p, s);
        // Rounds to the nearest count, ties to even: 3 m gives 2 pieces of 1.5 m, and 5 m gives 2
        // of 2.5 m.
        int segments = Math.Max(1, (int)MathF.Round(length / 2f));
        float seg = length / segments, h = s.Y, d = depth * 0.5f;
        ReadOnlySpan<Vector2> outline =
        [
            new(0f, -d), new(h * 0.1f, -d), new(h * 0.32f, -d * 0.62f), new(h, -d * 0.36f),
            new(h, d * 0.36f), new(h * 0.32f, d * 0.62f), new(h * 0.1f, d), new(0f, d),
        ];
        for (int i = 0; i < segments; i++)
        {
            float x = -length * 0.5f + seg * (i + 0.5f);
            p.At(Concrete, Shade(tint, 0.94f + 0.06f * Jitter(i)), new Vector3(x, 0f, 0f), Quaternion.Identity).Extrude(outline, seg - 0.03f);
        }
    }

    /// Tall concrete T-walls side by side: a slab on a wide foot with lifting loops on top.
    static void BlastWall(PropParts p, Vector3 s, Color tint)
    {
        var (length, depth) = AlongX(p, s);
        int segments = Math.Max(1, (int)MathF.Round(length / 1.2f));
        float seg = length / segments, h = s.Y;
        var loop = Color.FromHex("#6a5a48");
        for (int i = 0; i < segments; i++)
        {
            float x = -length * 0.5f + seg * (i + 0.5f);
            var colour = Shade(tint, 0.92f + 0.08f * Jitter(i));
            p[Concrete, colour].Box(new Vector3(x, h * 0.075f, 0f), new Vector3(seg - 0.03f, h * 0.15f, depth));
            // The slab starts 3 cm above the ground, hidden in the foot, and ends at 0.98 h -
            // 0.03. For h = 2 m that is 1.93 m, and the loops start at 1.88 m, sunk 5 cm into it.
            p[Concrete, colour].Box(new Vector3(x, h * 0.49f, 0f), new Vector3(seg - 0.03f, h * 0.98f - 0.06f, depth * 0.42f));
            for (int k = -1; k <= 1; k += 2)
                p[Metal, loop].Tube(new Vector3(x + k * seg * 0.25f, h * 0.98f - 0.08f, 0f), new Vector3(x + k * seg * 0.25f, h, 0f), 0.02f, 0.02f, 6);
        }
    }

    /// A stone planter with a rim and a clipped hedge growing out of it.
    static void Planter(PropParts p, Vector3 s, Color tint)
    {
        var (length, depth) = AlongX(p, s);
        float h = s.Y;
        p[Concrete, tint].Box(new Vector3(0f, h * 0.3f, 0f), new Vector3(length - 0.06f, h * 0.6f, depth - 0.06f));
        p[Concrete, Shade(tint, 0.9f)].Box(new Vector3(0f, h * 0.63f, 0f), new Vector3(length, h * 0.06f, depth));
        int bushes = Math.Max(1, (int)MathF.Round(length / 0.5f));
        // A 2.4 m planter gets 5 bushes 0.46 m apart. A radius of 0.6 bw makes neighbours overlap
        // by 9 cm, so the hedge has no gaps.
        float bw = (length - 0.1f) / bushes;
        var leaf = Color.FromHex("#3f6a32");
        for (int i = 0; i < bushes; i++)
            p[Foliage, Shade(leaf, 0.85f + 0.15f * Jitter(i))].Ellipsoid(new Vector3(-length * 0.5f + 0.05f + bw * (i + 0.5f), h * 0.8f, 0f),
                new Vector3(bw * 0.6f, h * 0.2f, depth * 0.4f), 8, 5);
    }

    /// A tyre lying flat: a ring whose section is rounded at its edges.
    static void Tyre(PropParts p, Vector3 s, Color tint)
    {
        float ro = MathF.Min(s.X, s.Z) * 0.5f, ri = ro * 0.55f, h = s.Y, e = (ro - ri) * 0.15f;
        // Runs from the inner edge out along the bottom, up the tread and back over the top; the
        // last point repeats the first, which closes the ring on its inner side.
        ReadOnlySpan<Vector2> section =
        [
            new(ri, h * 0.15f), new(ri + e, 0f), new(ro - e, 0f), new(ro, h * 0.2f), new(ro, h * 0.8f), new(ro - e, h),
            new(ri + e, h), new(ri, h * 0.85f), new(ri, h * 0.15f),
        ];
        p[Rubber, tint].Lathe(section, 14);
    }

    /// Tyres stacked, each a little off the one below.
    static void TyreStack(PropParts p, Vector3 s, Color tint)
    {
        int n = Math.Max(1, (int)MathF.Round(s.Y / 0.25f));
        float h = s.Y / n;
        // Jitter lies between -1 and 1 and moves a tyre by up to 3 cm either way, so taking 6 cm
        // off keeps the stack inside its box.
        var size = new Vector3(s.X - 0.06f, h, s.Z - 0.06f);
        // The + 3 and + 5 pick other Jitter values, so z and shade do not follow x. Within runs
        // the lambda at once, while `i` is current, and restores the frame, so shifts do not add
        // up.
        for (int i = 0; i < n; i++)
            Within(p, new Vector3(Jitter(i) * 0.03f, i * h, Jitter(i + 3) * 0.03f), Quaternion.Identity, q => Tyre(q, size, Shade(tint, 1f + 0.1f * Jitter(i + 5))));
    }

    /// A pipe along the box with flanges at its joints; a tall box stands it on legs with a valve wheel on top.
    static void PipeRun(PropParts p, Vector3 s, Color tint)
    {
        var (length, depth) = AlongX(p, s);
        bool legs = s.Y > depth * 1.5f;
        // On legs, the catalogue box of 4 x 1.2 x 0.5 m gives a flange of 0.2, r 0.14 and axis
        // 0.84. Without legs the flange touches the nearer pair of box faces.
        float flange = legs ? MathF.Min(depth * 0.5f, 0.2f) : MathF.Min(s.Y, depth) * 0.5f;
        float r = flange * 0.7f;
        // The 0.22 m above the pipe is room for the valve, whose wheel ends up at s.Y - 0.04.
        float axis = legs ? s.Y - r - 0.22f : s.Y * 0.5f;
        float hl = length * 0.5f;
        var steel = Color.FromHex("#7c8288");
        p[Paint, tint].Tube(new Vector3(-hl, axis, 0f), new Vector3(hl, axis, 0f), r, r, 10);
        int joints = Math.Max(1, (int)MathF.Round(length / 2f));
        for (int j = 0; j <= joints; j++)
        {
            // Keeps the 8 cm thick end flanges inside the box, at ±1.96 for a 4 m pipe. Math.Clamp
            // throws if its bounds cross, so the length must be at least 0.08 m.
            float x = Math.Clamp(-hl + length * j / joints, -hl + 0.04f, hl - 0.04f);
            p[Metal, steel].Tube(new Vector3(x - 0.04f, axis, 0f), new Vector3(x + 0.04f, axis, 0f), flange, flange, 10);
        }
        if (!legs) return;
        for (int j = 0; j < joints; j++)
        {
            float x = -hl + length * (j + 0.5f) / joints;
            p[Metal, steel].Box(new Vector3(x, (axis - r) * 0.5f, 0f), new Vector3(0.08f, axis - r, 0.08f));
            p[Metal, steel].Box(new Vector3(x, 0.02f, 0f), new Vector3(0.3f, 0.04f, MathF.Min(depth, 0.4f)));
            p[Metal, steel].Box(new Vector3(x, axis - r - 0.02f, 0f), new Vector3(0.12f, 0.04f, r * 2f));
        }
        // The valve: a stem up from the pipe and a wheel of eight short bars with two spokes.
        float vx = -hl + length * 0.5f / joints + 0.4f, top = axis + r + 0.18f, wr = MathF.Min(depth * 0.5f, 0.15f);
        var red = Color.FromHex("#a02a22");
        p[Metal, steel].Tube(new Vector3(vx, axis + r * 0.8f, 0f), new Vector3(vx, top, 0f), 0.025f, 0.025f, 6);
        for (int k = 0; k < 8; k++)
        {
            float a0 = k * MathF.PI / 4f, a1 = (k + 1) * MathF.PI / 4f;
            p[Paint, red].Tube(new Vector3(vx + MathF.Cos(a0) * wr, top, MathF.Sin(a0) * wr), new Vector3(vx + MathF.Cos(a1) * wr, top, MathF.Sin(a1) * wr), 0.015f, 0.015f, 5, caps: false);
        }
        p[Paint, red].Box(new Vector3(vx, top, 0f), new Vector3(wr * 2f, 0.02f, 0.02f));
        p[Paint, red].Box(new Vector3(vx, top, 0f), new Vector3(0.02f, 0.02f, wr * 2f));
    }

    /// A storage tank: standing with a domed roof, bands and a ladder when the box is tall, else lying on saddles.
    static void Tank(PropParts p, Vector3 s, Color tint)
    {
        var band = Color.FromHex("#d8b02a");
        var steel = Color.FromHex("#6c7278");
        // Compares the height with 0.9 of the shorter side: 5 x 5 x 5 stands, while 5 x 2 x 2.5
        // lies, as 2 < 2.25. The standing branch returns before AlongX, so its ladder stays at the
        // box's own +z.
        if (s.Y >= MathF.Min(s.X, s.Z) * 0.9f)
        {
            // The 0.12 m margin holds what sticks out past the shell: the base to r + 0.1 and the
            // ladder to r + 0.105.
            float r = MathF.Min(s.X, s.Z) * 0.5f - 0.12f, h = s.Y, wall = h * 0.88f;
            p[Concrete, Color.FromHex("#8c8a84")].Tube(Vector3.Zero, new Vector3(0f, 0.15f, 0f), r + 0.1f, r + 0.1f, 20);
            ReadOnlySpan<Vector2> profile =
            [
                new(r, 0.15f), new(r, wall), new(r * 0.8f, wall + (h - wall) * 0.55f), new(r * 0.45f, wall + (h - wall) * 0.88f), new(0f, h),
            ];
            p[Paint, tint].Lathe(profile, 20);
            foreach (float y in stackalloc float[] { h * 0.3f, h * 0.62f })
                p[Paint, band].Tube(new Vector3(0f, y, 0f), new Vector3(0f, y + 0.3f, 0f), r + 0.02f, r + 0.02f, 20, caps: false);
            // A ladder up the +z side.
            float z = r + 0.08f;
            for (int k = -1; k <= 1; k += 2)
                p[Metal, steel].Box(new Vector3(k * 0.22f, wall * 0.5f, z), new Vector3(0.05f, wall, 0.05f));
            for (float y = 0.4f; y < wall; y += 0.35f)
                p[Metal, steel].Box(new Vector3(0f, y, z), new Vector3(0.44f, 0.04f, 0.04f));
            return;
        }
        var (length, depth) = AlongX(p, s);
        // For 5 x 2 x 2.5 m, rad is 0.85 and ax 1.15: the shell's top meets s.Y and 0.3 m stays
        // free below. hl gives up the 0.3 rad by which the end caps bulge, so they reach the box's
        // ends. s.Y has to exceed 0.3.
        float rad = MathF.Min(s.Y - 0.3f, depth) * 0.5f, ax = s.Y - rad, hl = length * 0.5f - rad * 0.3f;
        p[Paint, tint].Tube(new Vector3(-hl, ax, 0f), new Vector3(hl, ax, 0f), rad, rad, 18, caps: false);
        for (int k = -1; k <= 1; k += 2)
            p[Paint, tint].Ellipsoid(new Vector3(k * hl, ax, 0f), new Vector3(rad * 0.3f, rad, rad), 18, 6);
        foreach (float x in stackalloc float[] { -hl * 0.5f, hl * 0.5f })
        {
            // The saddle's top lies at ax - 0.6 rad, inside the shell, so the curved underside
            // sits in it without a gap.
            p[Concrete, Color.FromHex("#8c8a84")].Box(new Vector3(x, (ax - rad * 0.6f) * 0.5f, 0f), new Vector3(0.35f, ax - rad * 0.6f, depth * 0.8f));
            p[Paint, band].Tube(new Vector3(x - 0.15f, ax, 0f), new Vector3(x + 0.15f, ax, 0f), rad + 0.02f, rad + 0.02f, 18, caps: false);
        }
        p[Metal, steel].Tube(new Vector3(0f, ax + rad * 0.9f, 0f), new Vector3(0f, s.Y, 0f), 0.12f, 0.12f, 8);
    }

    /// A mooring bollard: a waisted post with a cap.
    static void Bollard(PropParts p, Vector3 s, Color tint)
    {
        float r = MathF.Min(s.X, s.Z) * 0.5f, h = s.Y;
        ReadOnlySpan<Vector2> profile =
        [
            new(r, 0f), new(r * 0.7f, h * 0.1f), new(r * 0.6f, h * 0.5f), new(r * 0.66f, h * 0.78f), new(r, h * 0.86f), new(r, h * 0.95f),
            new(r * 0.8f, h), new(0f, h),
        ];
        p[Paint, tint].Lathe(profile, 12);
    }

    /// A loom: a frame on four legs with rollers, a sheet of cloth running over them and a motor at one end.
    static void Loom(PropParts p, Vector3 s, Color tint)
    {
        var (length, depth) = AlongX(p, s);
        float h = s.Y, hl = length * 0.5f, hd = depth * 0.5f;
        var steel = Color.FromHex("#8a8f94");
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                p[Paint, tint].Box(new Vector3(i * (hl - 0.06f), h * 0.4f, j * (hd - 0.06f)), new Vector3(0.12f, h * 0.8f, 0.12f));
        for (int j = -1; j <= 1; j += 2)
        {
            p[Paint, tint].Box(new Vector3(0f, h * 0.78f, j * (hd - 0.06f)), new Vector3(length, 0.1f, 0.12f));
            p[Paint, tint].Box(new Vector3(0f, h * 0.2f, j * (hd - 0.06f)), new Vector3(length, 0.08f, 0.08f));
        }
        foreach (float z in stackalloc float[] { -hd * 0.6f, 0f, hd * 0.6f })
            p[Metal, steel].Tube(new Vector3(-hl + 0.15f, h * 0.86f, z), new Vector3(hl - 0.15f, h * 0.86f, z), 0.07f, 0.07f, 10);
        p.At(Cloth, Color.FromHex("#d8ccb0"), new Vector3(0f, h * 0.9f, 0f), AboutX(4f)).Box(Vector3.Zero, new Vector3(length - 0.4f, 0.02f, depth * 1.2f - 0.3f));
        // AlongX's quarter turn maps +x to -z, so on a box running along z the motor sits at the
        // -z end.
        p[Paint, Shade(tint, 0.7f)].Box(new Vector3(hl - 0.35f, h * 0.55f, 0f), new Vector3(0.5f, h * 0.5f, depth * 0.5f));
        p[Paint, Shade(tint, 0.7f)].Box(new Vector3(0f, h - 0.05f, -hd + 0.1f), new Vector3(length * 0.8f, 0.1f, 0.16f));
    }

    /// A plank shed with a gable roof of painted sheet, a door and a window.
    static void Shed(PropParts p, Vector3 s, Color tint)
    {
        var (length, depth) = AlongX(p, s);
        float h = s.Y, eave = h * 0.78f, hd = depth * 0.5f, inset = 0.1f;
        p[Wood, tint].Box(new Vector3(0f, eave * 0.5f, 0f), new Vector3(length - 2f * inset, eave, depth - 2f * inset));
        ReadOnlySpan<Vector2> gable = [new(eave, -hd + inset), new(h - 0.06f, 0f), new(eave, hd - inset)];
        for (int k = -1; k <= 1; k += 2)
            p.At(Wood, tint, new Vector3(k * (length * 0.5f - inset - 0.025f), 0f, 0f), Quaternion.Identity).Extrude(gable, 0.05f);
        // Measured from the ridge to the box's edge, not to the wall, so the roof overhangs by
        // `inset`. With h = 2.8 and hd = 1.2 the rise is 0.616, the run 1.35 m and the pitch 27
        // degrees.
        float run = MathF.Sqrt(hd * hd + (h - eave) * (h - eave)), pitch = MathF.Atan2(h - eave, hd) * 180f / MathF.PI;
        var roof = Color.FromHex("#8e3a2c");
        // `k` sets both the side of a roof half and the sign of its tilt, so the two fall away
        // from the ridge.
        for (int k = -1; k <= 1; k += 2)
            p.At(Paint, roof, new Vector3(0f, (eave + h) * 0.5f - 0.025f, k * hd * 0.5f), AboutX(k * pitch)).Box(Vector3.Zero, new Vector3(length, 0.05f, run));
        float front = hd - inset;
        // Widths are fixed but positions follow the length: on 3 m the door spans x = -0.9 to 0
        // and the window 0.31 to 1.01. Below about 2.3 m the window's bar would run into the door.
        p[Wood, Shade(tint, 0.7f)].Box(new Vector3(-length * 0.15f, eave * 0.42f, front + 0.02f), new Vector3(0.9f, eave * 0.84f, 0.04f));
        p[Metal, Color.FromHex("#9a9a9a")].Box(new Vector3(-length * 0.15f + 0.32f, eave * 0.45f, front + 0.05f), new Vector3(0.04f, 0.12f, 0.04f));
        p[Glass, Color.FromHex("#405a6e")].Box(new Vector3(length * 0.22f, eave * 0.6f, front + 0.015f), new Vector3(0.7f, 0.5f, 0.03f));
        p[Wood, Shade(tint, 0.6f)].Box(new Vector3(length * 0.22f, eave * 0.6f, front + 0.02f), new Vector3(0.78f, 0.06f, 0.04f));
    }
}
