using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;

namespace BreachPoint.Platform.Ads;

/// The picture of a house advert, drawn from flat shapes.
public enum HouseArt { Versus, Rifle, Target }

/// One creative of the local network: a small line above, a headline, a line of text, a button caption, its
/// colour and its picture. The game supplies its own; the network falls back on a neutral one.
public sealed record HouseAd(string kicker, string headline, string body, string action, Color accent, HouseArt art)
{
    /// Pictures drawn from the game's own models, made when the advert is first shown; they replace the flat art's
    /// shapes (its caption stays).
    public Func<IReadOnlyList<Texture2D>>? pictures { get; init; }

    public static readonly IReadOnlyList<HouseAd> Fallback =
    [
        new("SPONSORED", "Your game could be here", "A house advert of the local ad network.", "OK", Color.FromHex("#F28C28"), HouseArt.Target),
    ];

    /// Draws the advert's picture into a box: its model pictures when it has them, else the flat art.
    internal static void Draw(HouseAd ad, RectTransform box)
    {
        if (ad.pictures?.Invoke() is { Count: > 0 } shots)
        {
            Pictures(box, shots);
            if (ad.art == HouseArt.Rifle) Caption(box, ad.accent);
            return;
        }
        switch (ad.art)
        {
            case HouseArt.Versus: Versus(box, ad.accent); break;
            case HouseArt.Rifle: Rifle(box, ad.accent); break;
            default: Target(box, ad.accent); break;
        }
    }

    // The pictures stacked down the box above its caption, each fitted to its row.
    static void Pictures(RectTransform box, IReadOnlyList<Texture2D> shots)
    {
        const float top = 170f, rows = 290f;
        float row = rows / shots.Count;
        for (int i = 0; i < shots.Count; i++)
        {
            var image = AdStyle.Paint(AdStyle.Box("Picture " + i, box, new Vector2(0.5f, 0.5f), new Vector2(0, top - row * (i + 0.5f) - 20f), new Vector2(380, row - 10)), Color.white);
            image.sprite = Sprite.Create(shots[i], name: shots[i].name);
            image.preserveAspect = true;
        }
    }

    static void Caption(RectTransform box, Color accent) =>
        AdStyle.Label(AdStyle.Box("Price", box, new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(300, 34)), "NEW GUNS  ·  GRENADES", 20, accent, TextAnchor.MiddleCenter, bold: true);

    // Two squads face each other.
    static void Versus(RectTransform box, Color accent)
    {
        var other = Color.FromHex("#3F8EDB");
        Figure(box, new Vector2(-95, -10), accent);
        Figure(box, new Vector2(95, -10), other);
        AdStyle.Label(AdStyle.Box("Vs", box, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(90, 70)), "VS", 44, AdStyle.Ink, TextAnchor.MiddleCenter, bold: true);
        AdStyle.Label(AdStyle.Box("Left", box, new Vector2(0.5f, 0f), new Vector2(-95, 18), new Vector2(150, 30)), "ATTACK", 20, accent, TextAnchor.MiddleCenter, bold: true);
        AdStyle.Label(AdStyle.Box("Right", box, new Vector2(0.5f, 0f), new Vector2(95, 18), new Vector2(150, 30)), "DEFEND", 20, other, TextAnchor.MiddleCenter, bold: true);
    }

    static void Figure(RectTransform box, Vector2 at, Color c)
    {
        var a = new Vector2(0.5f, 0.5f);
        AdStyle.Paint(AdStyle.Box("Head", box, a, at + new Vector2(0, 95), new Vector2(46, 46)), c);
        AdStyle.Paint(AdStyle.Box("Body", box, a, at + new Vector2(0, 20), new Vector2(84, 100)), c);
        AdStyle.Paint(AdStyle.Box("Legs", box, a, at + new Vector2(0, -75), new Vector2(64, 90)), c.WithAlpha(0.8f));
    }

    // A rifle side on.
    static void Rifle(RectTransform box, Color accent)
    {
        var a = new Vector2(0.5f, 0.5f);
        var steel = Color.FromHex("#7C8899");
        AdStyle.Paint(AdStyle.Box("Stock", box, a, new Vector2(-130, 0), new Vector2(90, 56)), accent);
        AdStyle.Paint(AdStyle.Box("Receiver", box, a, new Vector2(-10, 8), new Vector2(160, 44)), steel);
        AdStyle.Paint(AdStyle.Box("Barrel", box, a, new Vector2(125, 14), new Vector2(120, 14)), steel);
        AdStyle.Paint(AdStyle.Box("Scope", box, a, new Vector2(-5, 46), new Vector2(110, 22)), AdStyle.Card);
        AdStyle.Paint(AdStyle.Box("Magazine", box, a, new Vector2(10, -42), new Vector2(34, 64)), accent);
        AdStyle.Paint(AdStyle.Box("Grip", box, a, new Vector2(-58, -36), new Vector2(26, 52)), steel);
        Caption(box, accent);
    }

    // Rings of a practice target with a crosshair.
    static void Target(RectTransform box, Color accent)
    {
        var a = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 4; i++)
        {
            float s = 260 - i * 64;
            AdStyle.Paint(AdStyle.Box("Ring " + i, box, a, new Vector2(0, 10), new Vector2(s, s)), i % 2 == 0 ? accent : AdStyle.Ink);
        }
        AdStyle.Paint(AdStyle.Box("Cross H", box, a, new Vector2(0, 10), new Vector2(320, 4)), AdStyle.Card);
        AdStyle.Paint(AdStyle.Box("Cross V", box, a, new Vector2(0, 10), new Vector2(4, 320)), AdStyle.Card);
    }
}
