/*
 * Builds storage props out of simple solids, each method adding its pieces to the given PropParts
 * through a material and colour. Sizes are worked out from the box `s`, whose floor is y = 0 and
 * whose middle is x = z = 0, so a prop follows whatever proportions a level gives it. Props with a
 * long side call AlongX or AlongZ first and from then on use the length and depth it returns
 * instead of s.X and s.Z. The two stacks draw no solids themselves: they split the box into cells
 * and run Crate or Pallet in each through Within.
 */
using static BreachPoint.Content.Levels.PropMaterial;

namespace BreachPoint.Content.Levels;

// Barrels, crates, pallets, bales and shipping containers.
public static partial class PropCatalog
{
    /// A steel drum with two rolling hoops, a rim and a bung.
    static void Barrel(PropParts p, Vector3 s, Color tint)
    {
        // The hoops take the full radius r and the wall only 95% of it, so the hoops touch the box
        // and the wall stays inside.
        float r = MathF.Min(s.X, s.Z) * 0.5f, h = s.Y, w = r * 0.95f;
        // Points are (radius, height), from the foot up the wall, over the rim and in to the axis.
        // The last two share one height below the rim, which makes a flat, sunken lid.
        ReadOnlySpan<Vector2> profile =
        [
            new(r * 0.9f, 0f), new(w, h * 0.02f), new(w, h * 0.3f), new(r, h * 0.32f), new(r, h * 0.35f), new(w, h * 0.37f),
            new(w, h * 0.63f), new(r, h * 0.65f), new(r, h * 0.68f), new(w, h * 0.7f), new(w, h * 0.975f), new(r * 0.92f, h),
            new(r * 0.86f, h * 0.985f), new(0f, h * 0.985f),
        ];
        p[Paint, tint].Lathe(profile, 14);
        // Starts just under the lid (0.985 h) and ends below the rim (h), so the bung shows
        // without raising the barrel's height.
        p[Metal, Color.white].Tube(new Vector3(r * 0.5f, h * 0.98f, 0f), new Vector3(r * 0.5f, h * 0.995f, 0f), r * 0.12f, r * 0.12f, 8);
    }

    /// A planked crate held by a frame along its edges and a diagonal brace on each side.
    static void Crate(PropParts p, Vector3 s, Color tint)
    {
        // Frame thickness is a tenth of the shortest side, at most 0.09: a shortest side of 0.6
        // gives 0.06, one of 1.2 gives 0.09.
        float f = MathF.Min(0.09f, MathF.Min(s.X, MathF.Min(s.Y, s.Z)) * 0.1f);
        var frame = Shade(tint, 0.72f);
        var c = new Vector3(0f, s.Y * 0.5f, 0f);
        // The core loses f in all, half on each face, so the frame stands f / 2 proud of the
        // planks.
        p[Wood, tint].Box(c, s - new Vector3(f));
        var h = s * 0.5f;
        // The twelve edges.
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
            {
                // Only the x bars run the full length; the y and z bars are 2f shorter and butt
                // against them, so no two bars overlap at a corner.
                p[Wood, frame].Box(c + new Vector3(0f, i * (h.Y - f * 0.5f), j * (h.Z - f * 0.5f)), new Vector3(s.X, f, f));
                p[Wood, frame].Box(c + new Vector3(i * (h.X - f * 0.5f), 0f, j * (h.Z - f * 0.5f)), new Vector3(f, s.Y - 2f * f, f));
                p[Wood, frame].Box(c + new Vector3(i * (h.X - f * 0.5f), j * (h.Y - f * 0.5f), 0f), new Vector3(f, f, s.Z - 2f * f));
            }
        // A brace across each side, within the frame.
        float ix = s.X - 2f * f, iy = s.Y - 2f * f, iz = s.Z - 2f * f;
        // Angles in degrees of the diagonal of the opening inside the frame; a square opening
        // gives 45.
        float onZ = MathF.Atan2(iy, ix) * 180f / MathF.PI, onX = MathF.Atan2(iy, iz) * 180f / MathF.PI;
        for (int i = -1; i <= 1; i += 2)
        {
            // Half a frame thick and centred f / 4 inside the face, the brace fills the step
            // between planks and frame. The sign of i makes opposite sides lean opposite ways.
            p.At(Wood, frame, c + new Vector3(0f, 0f, i * (h.Z - f * 0.25f)), AboutZ(i * onZ))
                .Box(Vector3.Zero, new Vector3(MathF.Sqrt(ix * ix + iy * iy) - f, f * 0.8f, f * 0.5f));
            p.At(Wood, frame, c + new Vector3(i * (h.X - f * 0.25f), 0f, 0f), AboutX(i * onX))
                .Box(Vector3.Zero, new Vector3(f * 0.5f, f * 0.8f, MathF.Sqrt(iz * iz + iy * iy) - f));
        }
    }

    /// Crates side by side (two tiers in a tall box) filling the box.
    static void CrateStack(PropParts p, Vector3 s, Color tint)
    {
        var (length, depth) = AlongX(p, s);
        int tiers = s.Y > 1.4f ? 2 : 1;
        float ch = s.Y / tiers;
        // Dividing by the crate's height keeps crates near cubic, and the width then stretches to
        // fill the length. A box 2.6 long and 2 high has tiers of 1, so 3 crates about 0.87 wide.
        int count = Math.Max(1, (int)MathF.Round(length / ch));
        float cw = length / count;
        // Runs on across the tiers, so crates above one another get different jitter inputs.
        int n = 0;
        for (int t = 0; t < tiers; t++)
            for (int i = 0; i < count; i++, n++)
            {
                var size = new Vector3(cw, ch, depth);
                var colour = Shade(tint, 0.9f + 0.1f * Jitter(n));
                // The offset is to the crate's foot, not its centre, because Crate builds upwards
                // from y = 0.
                Within(p, new Vector3(-length * 0.5f + cw * (i + 0.5f), t * ch, 0f), Quaternion.Identity, q => Crate(q, size, colour));
            }
    }

    /// A pallet: top boards across three stringers of blocks on bottom boards.
    static void Pallet(PropParts p, Vector3 s, Color tint)
    {
        // Bottom board, block and top board add up to exactly s.Y.
        float board = s.Y * 0.17f, block = s.Y - 2f * board;
        var dark = Shade(tint, 0.8f);
        for (int k = 0; k < 3; k++)
        {
            float z = (k - 1) * (s.Z * 0.5f - 0.05f);
            p[Wood, dark].Box(new Vector3(0f, board * 0.5f, z), new Vector3(s.X, board, 0.1f));
            for (int b = 0; b < 3; b++)
                p[Wood, dark].Box(new Vector3((b - 1) * (s.X * 0.5f - 0.06f), board + block * 0.5f, z), new Vector3(0.12f, block, 0.1f));
        }
        int boards = 5;
        // Spacing between board centres, the outer boards lying flush with the ends. For s.X = 1.2
        // it is 0.27, leaving gaps of 0.15.
        float step = (s.X - 0.12f) / (boards - 1);
        for (int b = 0; b < boards; b++)
            p[Wood, tint].Box(new Vector3(-s.X * 0.5f + 0.06f + b * step, s.Y - board * 0.5f, 0f), new Vector3(0.12f, board, s.Z));
    }

    /// Pallets stacked to the box's height, a little askew.
    static void PalletStack(PropParts p, Vector3 s, Color tint)
    {
        // Pallets are about 0.15 high, adjusted to fill the box: a height of 1 gives 7 of about
        // 0.143.
        int n = Math.Max(1, (int)MathF.Round(s.Y / 0.15f));
        float h = s.Y / n;
        // Leaves 0.02 free on each side, matching the 0.02 that scales the jitter below.
        var size = new Vector3(s.X - 0.04f, h, s.Z - 0.04f);
        for (int i = 0; i < n; i++)
            Within(p, new Vector3(Jitter(i) * 0.02f, i * h, Jitter(i + 7) * 0.02f), Quaternion.Identity, q => Pallet(q, size, tint));
    }

    /// Cloth bales bound with straps, stacked in the box.
    static void Bales(PropParts p, Vector3 s, Color tint)
    {
        var (length, depth) = AlongX(p, s);
        int tiers = Math.Max(1, (int)MathF.Round(s.Y / 0.6f));
        int across = Math.Max(1, (int)MathF.Round(length / 1.2f));
        float bh = s.Y / tiers, bw = length / across;
        var strap = Color.FromHex("#3a3632");
        int n = 0;
        for (int t = 0; t < tiers; t++)
            for (int i = 0; i < across; i++, n++)
            {
                float x = -length * 0.5f + bw * (i + 0.5f), y = t * bh + bh * 0.5f;
                // The cloth is cut slightly smaller than its cell while the straps keep the full
                // height and depth, so they stand out of it.
                p[Cloth, Shade(tint, 0.9f + 0.1f * Jitter(n))].Box(new Vector3(x, y, 0f), new Vector3(bw - 0.04f, bh - 0.02f, depth - 0.04f));
                for (int k = -1; k <= 1; k += 2)
                    p[Metal, strap].Box(new Vector3(x + k * bw * 0.25f, y, 0f), new Vector3(0.04f, bh, depth));
            }
    }

    /// A shipping container: corrugated sides and front, corner posts and rails, and two doors with lock bars at
    /// the +z end (of its longer side).
    static void Container(PropParts p, Vector3 s, Color tint)
    {
        var (length, breadth) = AlongZ(p, s);
        float h = s.Y, hl = length * 0.5f, hb = breadth * 0.5f;
        var frame = Shade(tint, 0.7f);
        const float post = 0.14f, rail = 0.12f, rib = 0.03f;
        // Posts at the corners, rails along the top and bottom edges.
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                p[Paint, frame].Box(new Vector3(i * (hb - post * 0.5f), h * 0.5f, j * (hl - post * 0.5f)), new Vector3(post, h, post));
        for (int i = -1; i <= 1; i += 2)
            for (int top = 0; top <= 1; top++)
            {
                float y = top == 0 ? rail * 0.5f : h - rail * 0.5f;
                p[Paint, frame].Box(new Vector3(i * (hb - rail * 0.5f), y, 0f), new Vector3(rail, rail, length - 2f * post));
                // Here i picks the end, not the side as in the line above.
                p[Paint, frame].Box(new Vector3(0f, y, i * (hl - rail * 0.5f)), new Vector3(breadth - 2f * post, rail, rail));
            }
        // The skin, with ribs standing out of it.
        p[Paint, tint].Box(new Vector3(0f, h * 0.5f, 0f), new Vector3(breadth - 2f * rib, h - 0.02f, length - 2f * rib));
        float ribH = h - 2f * rail, pitch = 0.3f;
        // Rounded down, so a remainder shorter than one pitch stays bare at the +z end. A length
        // of 6 gives 5.72 / 0.3, so 19 ribs.
        int ribs = (int)((length - 2f * post) / pitch);
        for (int i = -1; i <= 1; i += 2)
            for (int k = 0; k < ribs; k++)
            {
                float z = -hl + post + pitch * (k + 0.5f);
                p[Paint, tint].Box(new Vector3(i * (hb - rib * 0.5f), h * 0.5f, z), new Vector3(rib, ribH, 0.13f));
            }
        // Only the -z end is ribbed; the doors take the other.
        int endRibs = (int)((breadth - 2f * post) / pitch);
        for (int k = 0; k < endRibs; k++)
            p[Paint, tint].Box(new Vector3(-hb + post + pitch * (k + 0.5f), h * 0.5f, -hl + rib * 0.5f), new Vector3(0.13f, ribH, rib));
        // Doors: two leaves, each with two lock bars, their handles and a few shallow ribs.
        float leaf = (breadth - 2f * post) * 0.5f;
        var bar = Color.FromHex("#8d9196");
        for (int d = -1; d <= 1; d += 2)
        {
            float cx = d * leaf * 0.5f;
            // The leaf fills the rib's depth in front of the skin, and the 0.02 off its width
            // leaves a seam between the doors.
            p[Paint, Shade(tint, 0.92f)].Box(new Vector3(cx, h * 0.5f, hl - rib * 0.5f), new Vector3(leaf - 0.02f, ribH, rib));
            for (int k = -1; k <= 1; k += 2)
            {
                float x = cx + k * leaf * 0.25f;
                p[Metal, bar].Tube(new Vector3(x, rail, hl - 0.012f), new Vector3(x, h - rail, hl - 0.012f), 0.02f, 0.02f, 6, caps: false);
                p[Metal, bar].Box(new Vector3(x + 0.06f, h * 0.45f, hl - 0.015f), new Vector3(0.12f, 0.04f, 0.03f));
            }
        }
    }
}
