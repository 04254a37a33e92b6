/*
 * Builds the adverts' objects and runs the full-screen ones. A builder in AdScreens makes an
 * inactive root, adds the screen or banner component, hands it the advert and draws the elements;
 * for the full-screen kinds it ends with Prepare, which makes the countdown texts and fills the
 * captions. The caller then sets the callbacks and opens the screen, or activates the banner's
 * object. From then on Update adds real time to elapsed, and Refresh turns it into captions,
 * button state or progress until the countdown ends. Results leave through the clicked and
 * finished callbacks and the screen's own closing.
 */
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Platform.Ads;

/// A full-screen advert: a modal screen that holds a pause while it covers the game and frees the cursor.
/// It counts real time, since the world stands still under it.
public abstract class AdScreen : UiScreen
{
    /// The creative's button was pressed.
    public Action? clicked;

    public HouseAd creative { get; internal set; } = HouseAd.Fallback[0];

    /// Real seconds since the advert opened.
    public float elapsed { get; protected set; }

    /// The button that closes (or skips) the advert.
    public Button closeButton { get; internal set; } = null!;

    internal Text closeCaption = null!;

    /// What the close button says ("CLOSE IN 3", "SKIP", "CLOSE  X").
    public string closeText => closeCaption.text;

    protected AdScreen()
    {
        modal = true;
        holdsPause = true;
        capturesCursor = false;
    }

    /// Presses the close button as a player would: nothing happens while it cannot be pressed yet.
    public void PressClose()
    {
        // Goes through the button's onClick, so it runs the same listener as a click instead of
        // calling Close directly.
        if (closeButton.IsInteractable()) closeButton.onClick.Invoke();
    }
}

/// A house advert over the whole screen; it can be closed once its countdown has run out.
public sealed class InterstitialScreen : AdScreen
{
    /// <summary>
    /// Set by the builder before Prepare, which sizes the caption table from it; a later change
    /// would leave the table at its old length. With zero or less the advert can be closed from the
    /// start.
    /// </summary>
    public float closeAfterSeconds = 5f;
    string[] _countdown = [];
    /// <summary>
    /// The number whose caption is on the button. -1 matches no real number, so the first Refresh
    /// writes a caption.
    /// </summary>
    int _shown = -1;

    public bool canClose => elapsed >= closeAfterSeconds;

    /// <summary>
    /// Needs closeButton, closeCaption and closeAfterSeconds to be set, since its Refresh uses them
    /// at once. The captions are made here in one go, so the running countdown builds no strings.
    /// </summary>
    internal void Prepare()
    {
        // Rounds up so that a part second has a caption too: 2.5 gives 3, and so captions 0 to 3.
        // A negative time gives 0.
        int n = Math.Max(0, (int)MathF.Ceiling(closeAfterSeconds));
        _countdown = new string[n + 1];
        for (int i = 0; i <= n; i++) _countdown[i] = $"CLOSE IN {i}";
        Refresh();
    }

    public override void Update()
    {
        // Time stops counting once the advert can be closed. The frame that passes the limit still
        // reaches the Refresh below, which enables the button and writes the closing caption.
        if (canClose) return;
        elapsed += Time.unscaledDeltaTime;
        Refresh();
    }

    void Refresh()
    {
        closeButton.interactable = canClose;
        // Rounding up keeps the number above zero until the end: with 5 seconds and 2.3 elapsed,
        // 2.7 becomes 3, "CLOSE IN 3". canClose is tested first also because a time of zero leaves
        // a table of one entry, and Math.Clamp throws when its maximum (0) is below its minimum
        // (1).
        int left = canClose ? 0 : Math.Clamp((int)MathF.Ceiling(closeAfterSeconds - elapsed), 1, _countdown.Length - 1);
        if (left == _shown) return;
        _shown = left;
        closeCaption.text = left == 0 ? "CLOSE  X" : _countdown[left];
    }

    public override void OnBack()
    {
        if (canClose) Close();
    }
}

/// A rewarded video: a full-screen countdown that pays only when it has run to the end. It can be skipped (closed)
/// at any time; after the end its button closes it.
public sealed class RewardedVideoScreen : AdScreen
{
    public float durationSeconds = 15f;

    /// Called once, when the video has been watched to the end.
    public Action? finished;

    /// <summary>
    /// Turns true in Update and never back, which is what keeps finished to a single call. Closing
    /// earlier leaves it false and finished uncalled.
    /// </summary>
    public bool watchedToEnd { get; private set; }

    internal Image progress = null!;
    internal Text status = null!;
    internal RectTransform[] stripes = [];
    string[] _countdown = [];
    int _shown = -1;

    internal void Prepare()
    {
        // At least 1, so the table has two entries or more and the clamp in Refresh, from 1 to the
        // last index, is valid even for a duration of zero.
        int n = Math.Max(1, (int)MathF.Ceiling(durationSeconds));
        _countdown = new string[n + 1];
        for (int i = 0; i <= n; i++) _countdown[i] = $"REWARD IN {i} s";
        Refresh();
    }

    public override void Update()
    {
        if (watchedToEnd) return;
        elapsed += Time.unscaledDeltaTime;
        // The picture drifts so that the video looks alive.
        for (int i = 0; i < stripes.Length; i++)
        {
            var p = stripes[i].anchoredPosition;
            // A stripe moves right by 140 units a second and wraps from 600 back to -600. Five
            // stripes 240 apart fill those 1200 units exactly, so the gaps stay even across the
            // wrap. Stripe 2 after 6 seconds: 840 + 480 = 1320, the remainder is 120, so x is
            // -480.
            float x = (elapsed * 140f + i * 240f) % 1200f - 600f;
            stripes[i].anchoredPosition = new Vector2(x, p.Y);
        }
        if (elapsed >= durationSeconds)
        {
            // Set before Refresh, which picks the earned texts by it, and before finished, so that
            // a handler already sees the end state.
            watchedToEnd = true;
            Refresh();
            finished?.Invoke();
            return;
        }
        Refresh();
    }

    void Refresh()
    {
        // A duration of zero cannot be divided by, so the bar counts as full then.
        progress.fillAmount = durationSeconds > 0f ? Mathf.Clamp01(elapsed / durationSeconds) : 1f;
        if (watchedToEnd)
        {
            status.text = "REWARD EARNED";
            closeCaption.text = "CLOSE  X";
            return;
        }
        int left = Math.Clamp((int)MathF.Ceiling(durationSeconds - elapsed), 1, _countdown.Length - 1);
        // The text is rewritten only when the whole second changes, while the bar above moves with
        // each call.
        if (left == _shown) return;
        _shown = left;
        status.text = _countdown[left];
    }

    /// Esc skips the video (or closes it once watched).
    public override void OnBack() => Close();
}

/// A banner strip across the top or bottom of the screen. It is not a screen of the stack: it takes no keys and
/// holds no pause, only its own button takes the pointer.
public sealed class BannerStrip : Behaviour
{
    public Action? clicked;
    public BannerPosition position;
    public HouseAd creative = HouseAd.Fallback[0];
    public RectTransform strip = null!;

    /// While shown, the strip's edge of the screen is reserved, so panels keep their edge elements clear of it.
    public override void OnEnable() => Reserve(strip is null ? 0f : strip.sizeDelta.Y);

    public override void OnDisable() => Reserve(0f);

    /// <summary>
    /// Takes the side from position at each call, so position must not change while the strip is
    /// enabled, or the release would name the other side. OnEnable can pass sizeDelta.Y as the
    /// height because the strip's two anchors share one y.
    /// </summary>
    void Reserve(float height)
    {
        // Without a current runtime there is no screen stack to look up, so the call is dropped.
        if (!Runtime.HasCurrent) return;
        ScreenStack.For(Runtime.Current).Reserve(this, position == BannerPosition.Top, height);
    }
}

/// Builders of the adverts' objects; every advert lives across scene loads until it is closed or destroyed.
public static class AdScreens
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static InterstitialScreen Interstitial(HouseAd ad, float closeAfterSeconds)
    {
        var root = Root("Interstitial Advert", Theme.LayerAdvert);
        var screen = root.AddComponent<InterstitialScreen>();
        screen.creative = ad;
        screen.closeAfterSeconds = closeAfterSeconds;
        var t = root.transform;
        AdStyle.Paint(AdStyle.Stretched("Backdrop", t), AdStyle.Backdrop, blocksPointer: true);

        var card = AdStyle.Box("Card", t, Centre, Vector2.Zero, new Vector2(1040, 560));
        AdStyle.Paint(card, AdStyle.Card);
        AdStyle.Paint(AdStyle.Box("Stripe", card, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1040, 6)), ad.accent);
        AdStyle.Label(AdStyle.Box("Notice", card, new Vector2(0, 1), new Vector2(28, -22), new Vector2(300, 24)), "ADVERTISEMENT", 16, AdStyle.InkDim, bold: true);

        var art = AdStyle.Box("Art", card, new Vector2(0, 0.5f), new Vector2(40, -10), new Vector2(420, 400));
        AdStyle.Paint(art, AdStyle.CardLight);
        HouseAd.Draw(ad, art);

        var text = AdStyle.Box("Copy", card, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(500, 400));
        AdStyle.Label(AdStyle.Box("Kicker", text, new Vector2(0, 1), Vector2.Zero, new Vector2(500, 32)), ad.kicker, 22, ad.accent, bold: true);
        AdStyle.Label(AdStyle.Box("Headline", text, new Vector2(0, 1), new Vector2(0, -40), new Vector2(500, 130)), ad.headline, 48, AdStyle.Ink, bold: true);
        AdStyle.Label(AdStyle.Box("Body", text, new Vector2(0, 1), new Vector2(0, -180), new Vector2(500, 110)), ad.body, 24, AdStyle.InkDim);
        // The listener reads clicked at the moment of the press, so the caller can set it after
        // building; while it is unset a press does nothing.
        AdStyle.Press(AdStyle.Box("Action", text, new Vector2(0, 0), Vector2.Zero, new Vector2(320, 68)), ad.action, ad.accent, AdStyle.Card, 28,
            () => screen.clicked?.Invoke(), out _);

        // Tests canClose itself, since code can invoke onClick without asking whether the button
        // is interactable. The caption stays empty until Prepare writes it.
        screen.closeButton = AdStyle.Press(AdStyle.Box("Close", card, new Vector2(1, 1), new Vector2(-20, -16), new Vector2(170, 40)), "", AdStyle.Button, AdStyle.Ink, 18,
            () => { if (screen.canClose) screen.Close(); }, out screen.closeCaption);
        screen.Prepare();
        return screen;
    }

    public static RewardedVideoScreen RewardedVideo(HouseAd ad, float durationSeconds)
    {
        var root = Root("Rewarded Video", Theme.LayerAdvert);
        var screen = root.AddComponent<RewardedVideoScreen>();
        screen.creative = ad;
        screen.durationSeconds = durationSeconds;
        var t = root.transform;
        AdStyle.Paint(AdStyle.Stretched("Backdrop", t), new Color(0, 0, 0, 1), blocksPointer: true);

        AdStyle.Label(AdStyle.Box("Title", t, new Vector2(0, 1), new Vector2(60, -28), new Vector2(500, 34)), "REWARDED VIDEO", 24, AdStyle.InkDim, bold: true);
        screen.status = AdStyle.Label(AdStyle.Box("Status", t, new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(420, 38)), "", 28, ad.accent, TextAnchor.UpperCenter, bold: true);
        // Close is wired without a condition: pressed before the end it skips the video, and
        // finished is not called.
        screen.closeButton = AdStyle.Press(AdStyle.Box("Skip", t, new Vector2(1, 1), new Vector2(-60, -24), new Vector2(170, 44)), "SKIP", AdStyle.Button, AdStyle.Ink, 20,
            screen.Close, out screen.closeCaption);

        var video = AdStyle.Box("Video", t, Centre, new Vector2(0, -6), new Vector2(1160, 560));
        AdStyle.Paint(video, AdStyle.Card);
        // Clips the drifting stripes at the picture's edges: their centres run to 600 either side,
        // while the box reaches only 580.
        video.gameObject.AddComponent<RectMask>();
        var stripes = new RectTransform[5];
        for (int i = 0; i < stripes.Length; i++)
        {
            // The same place that Update's formula gives at zero elapsed, so the stripes do not
            // jump on the first frame.
            stripes[i] = AdStyle.Box("Stripe " + i, video, Centre, new Vector2(i * 240f - 600f, 0), new Vector2(90, 560));
            AdStyle.Paint(stripes[i], ad.accent.WithAlpha(0.08f));
        }
        screen.stripes = stripes;
        var art = AdStyle.Box("Art", video, new Vector2(0, 0.5f), new Vector2(70, 10), new Vector2(420, 400));
        AdStyle.Paint(art, AdStyle.CardLight);
        HouseAd.Draw(ad, art);
        var copy = AdStyle.Box("Copy", video, new Vector2(1, 0.5f), new Vector2(-70, 10), new Vector2(520, 400));
        AdStyle.Label(AdStyle.Box("Kicker", copy, new Vector2(0, 1), Vector2.Zero, new Vector2(520, 32)), ad.kicker, 22, ad.accent, bold: true);
        AdStyle.Label(AdStyle.Box("Headline", copy, new Vector2(0, 1), new Vector2(0, -40), new Vector2(520, 130)), ad.headline, 48, AdStyle.Ink, bold: true);
        AdStyle.Label(AdStyle.Box("Body", copy, new Vector2(0, 1), new Vector2(0, -180), new Vector2(520, 110)), ad.body, 24, AdStyle.InkDim);
        AdStyle.Label(AdStyle.Box("Hint", copy, new Vector2(0, 0), Vector2.Zero, new Vector2(520, 60)), "Watch to the end to earn the reward. Skipping earns nothing.", 20, AdStyle.InkDim);

        var track = AdStyle.Box("Track", t, new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(1160, 10));
        AdStyle.Paint(track, AdStyle.CardLight);
        screen.progress = AdStyle.Paint(AdStyle.Stretched("Progress", track), ad.accent);
        // The bar keeps the full size of its track; the filled type lets fillAmount decide how
        // much of it shows, growing from the left.
        screen.progress.type = ImageType.Filled;
        screen.progress.fillMethod = FillMethod.Horizontal;
        screen.progress.fillOrigin = (int)OriginHorizontal.Left;
        screen.Prepare();
        return screen;
    }

    public static BannerStrip Banner(HouseAd ad, BannerSize size, BannerPosition position)
    {
        var root = Root("Banner Advert", Theme.LayerBanner);
        var banner = root.AddComponent<BannerStrip>();
        banner.creative = ad;
        banner.position = position;
        // 1 is the top edge and 0 the bottom. Used for the anchors and the pivot alike, it lays
        // the strip inward from its edge; 1 - y is then the strip's inner side, where the accent
        // line goes.
        float y = position == BannerPosition.Top ? 1f : 0f;
        var strip = (RectTransform)GameObject.Create<RectTransform>("Strip").transform;
        strip.SetParent(root.transform, false);
        if (size.fullWidth)
        {
            strip.SetAnchors(new Vector2(0, y), new Vector2(1, y));
            // With the anchors on both side edges, sizeDelta.X is added to the parent's width, so
            // 0 means exactly the full width.
            strip.sizeDelta = new Vector2(0, size.height);
        }
        else
        {
            strip.SetAnchors(new Vector2(0.5f, y), new Vector2(0.5f, y));
            strip.sizeDelta = new Vector2(size.width, size.height);
        }
        strip.pivot = new Vector2(0.5f, y);
        strip.anchoredPosition = Vector2.Zero;
        banner.strip = strip;
        AdStyle.Paint(strip, new Color(0.06f, 0.08f, 0.11f, 0.96f), blocksPointer: true);
        // The tag, the start of the texts and the button follow the strip's height: at 90 the tag
        // is 90 by 90, the texts start at 114 and the button is 66 tall.
        float h = size.height;
        var edge = AdStyle.Box("Edge", strip, new Vector2(0.5f, 1 - y), Vector2.Zero, new Vector2(0, 3));
        edge.SetAnchors(new Vector2(0, 1 - y), new Vector2(1, 1 - y));
        AdStyle.Paint(edge, ad.accent);
        var tag = AdStyle.Box("Tag", strip, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(h, h));
        AdStyle.Paint(tag, ad.accent);
        AdStyle.Label(AdStyle.Stretched("AdMark", tag), "AD", 24, AdStyle.Card, TextAnchor.MiddleCenter, bold: true);
        AdStyle.Label(AdStyle.Box("Headline", strip, new Vector2(0, 0.5f), new Vector2(h + 24, 12), new Vector2(760, 34)), ad.headline, 26, AdStyle.Ink, TextAnchor.MiddleLeft, bold: true);
        AdStyle.Label(AdStyle.Box("Body", strip, new Vector2(0, 0.5f), new Vector2(h + 24, -16), new Vector2(760, 26)), ad.body, 17, AdStyle.InkDim, TextAnchor.MiddleLeft);
        AdStyle.Press(AdStyle.Box("Action", strip, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(200, h - 24)), ad.action, ad.accent, AdStyle.Card, 20,
            () => banner.clicked?.Invoke(), out _);
        return banner;
    }

    /// <summary>
    /// The object is switched off before a component is added, so the advert is built unseen and
    /// waits for its caller to open or activate it. As a scene load does not remove it, whoever
    /// asked for it must destroy it.
    /// </summary>
    static GameObject Root(string name, int order)
    {
        var root = GameObject.Create<RectTransform>(name);
        root.SetActive(false);
        AdStyle.Canvas(root, order);
        EngineObject.DontDestroyOnLoad(root);
        return root;
    }
}
