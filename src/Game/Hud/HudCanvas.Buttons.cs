using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The weapon panel's two layouts: big buttons for touch, slim key chips on the desktop.
public static partial class HudCanvas
{
    /// A gun's name as its button shows it: a long name ("RocketLauncher") by its first word, so it fits on one line.
    public static string ButtonName(string gun)
    {
        if (gun.Length > 8)
            for (int i = 1; i < gun.Length; i++)
                if (char.IsUpper(gun[i])) return gun[..i].ToUpperInvariant();
        return gun.ToUpperInvariant();
    }

    // The slim desktop layout: chip height, the weapon strip's step, the key hints' widths.
    const float ChipHeight = 28f, StripStep = 100f, HintWidth = 72f, HintGap = 4f;
    const float HintsWidth = HintWidth * 4 + HintGap * 3;

    /// Makes the weapon panel's groups and buttons in one of the two layouts.
    abstract class WeaponButtons(RectTransform panel)
    {
        protected readonly RectTransform panel = panel;

        /// The group in place `index` from the left, `slots` buttons wide.
        public abstract GameObject Group(string name, int index, int slots = 1);

        /// A weapon button showing the name and key; a highlighted one has its highlight as first child.
        public abstract GameObject Button(GameObject? group, string name, string label, string key, Action? click, bool highlight = false, int slot = 0);

        protected static void Highlight(Button b, Vector2 size)
        {
            var glow = Gui.Rect("Highlight", b.transform, Centre, Vector2.Zero, size);
            Gui.Image(glow, Theme.accent.WithAlpha(0.45f));
            glow.SetAsFirstSibling();
            glow.gameObject.SetActive(false);
        }
    }

    /// Big buttons with the key under the name, for touch.
    sealed class BigButtons(RectTransform panel) : WeaponButtons(panel)
    {
        static readonly float[] Places = [-225, -137, -49, 39, 175];

        public override GameObject Group(string name, int index, int slots = 1)
            => Gui.Rect(name, panel, Centre, new Vector2(Places[index], 0), new Vector2(slots == 1 ? 84 : 176, 64)).gameObject;

        public override GameObject Button(GameObject? group, string name, string label, string key, Action? click, bool highlight = false, int slot = 0)
        {
            float x = group!.transform is RectTransform { sizeDelta.X: > 100 } ? (slot == 0 ? -44 : 44) : 0;
            var b = Gui.Button(Gui.Rect(name, group.transform, Centre, new Vector2(x, 0), new Vector2(84, 60)), label + "\n[" + key + "]", click, fontSize: 14);
            if (highlight) Highlight(b, new Vector2(92, 68));
            return b.gameObject;
        }
    }

    /// A slim strip of chips, each the key in a cap and the name beside it, the groups side by side from the left;
    /// a group's chips are as wide as its names and keys need (a count beside the name, a longer key).
    sealed class StripButtons(RectTransform panel) : WeaponButtons(panel)
    {
        const float Gap = 6f;
        readonly Dictionary<GameObject, float> _chipWidths = new();
        float _x;

        public override GameObject Group(string name, int index, int slots = 1)
        {
            float chip = name switch { "ThrowableGroup" => 108f, "BombGroup" => 122f, _ => StripStep - Gap };
            var group = Gui.Rect(name, panel, new Vector2(0, 0.5f), new Vector2(_x, 0), new Vector2((chip + Gap) * slots, ChipHeight), new Vector2(0, 0.5f)).gameObject;
            _x += (chip + Gap) * slots;
            panel.sizeDelta = new Vector2(_x, ChipHeight);
            _chipWidths[group] = chip;
            return group;
        }

        public override GameObject Button(GameObject? group, string name, string label, string key, Action? click, bool highlight = false, int slot = 0)
        {
            float chip = _chipWidths[group!];
            var b = KeyChip(group!.transform, name, new Vector2(slot * (chip + Gap), 0), chip, key, label, click, new Vector2(0, 0.5f));
            if (highlight) Highlight(b, new Vector2(chip + Gap, ChipHeight + 6));
            return b.gameObject;
        }
    }

    /// A slim button: the key in a light cap at the left, the action's name beside it (its caption).
    static Button KeyChip(Transform parent, string name, Vector2 pos, float width, string key, string label, Action? click, Vector2? anchor = null)
    {
        var at = anchor ?? new Vector2(1, 0);
        var rt = Gui.Rect(name, parent, at, pos, new Vector2(width, ChipHeight));
        var b = Gui.Button(rt, label, click, fontSize: 12);
        b.targetGraphic!.color = Theme.buttonFace.WithAlpha(0.82f);
        float cap = MathF.Max(20f, 8f + 8f * key.Length);
        var caption = (RectTransform)rt.Find("Caption")!;
        caption.offsetMin = new Vector2(cap + 6f, 0f);
        var capRect = Gui.Rect("Key", rt, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(cap, ChipHeight - 8), new Vector2(0, 0.5f));
        Gui.Image(capRect, Theme.panelLight);
        Label(capRect, "Name", Centre, Vector2.Zero, new Vector2(cap, ChipHeight - 8), key, 12, TextAnchor.MiddleCenter, Theme.accent, true).shadowOffset = Vector2.Zero;
        return b;
    }

    static Text Count(GameObject button, bool touch)
    {
        var rt = (RectTransform)button.transform;
        if (touch) return Label(rt, "Count", new Vector2(1, 1), new Vector2(-4, -2), new Vector2(30, 18), "0", 14, TextAnchor.UpperRight, Theme.accent, true);
        // The chip's name moves over for the count at its right end.
        ((RectTransform)rt.Find("Caption")!).offsetMax = new Vector2(-14f, 0f);
        return Label(rt, "Count", new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(14, 18), "0", 12, TextAnchor.MiddleRight, Theme.accent, true);
    }
}
