/*
 * Measures the screen rectangles of the HUD's elements at several window sizes, with and without
 * an advert strip. Each layout test builds a MissionScene, sets the screen size, switches on
 * elements that play would show only at times, and steps the world before measuring. It then
 * checks that the elements stay within the screen and compares them in pairs for overlap. The
 * banner test also keeps every drawn element out of the strip's band, with the strip shown before
 * or after the HUD is built.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ads;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Hud;
using BreachPoint.Mission;

namespace BreachPoint.Game.Tests.Hud;

/// Where the HUD's elements lie on screen beside a banner strip.
[Collection(MissionCollection.Name)]
public class HudLayoutTests
{
    /// Everything the HUD can show at once, on both sides: each button and readout lies on the screen, and no two
    /// of them cover each other, from the smallest window to full HD.
    [Theory]
    [InlineData("RocketLauncher", "ROCKET")]
    [InlineData("ShotGun", "SHOTGUN")]
    [InlineData("Sniper", "SNIPER")]
    [InlineData("Grenadelauncher", "GRENADELAUNCHER")]
    public void A_long_gun_name_shows_its_first_word_on_the_button(string gun, string shown) => Assert.Equal(shown, HudCanvas.ButtonName(gun));

    /// <summary>
    /// Runs without a banner, with bounds and overlaps checked to the exact pixel and no tolerance.
    /// </summary>
    [Theory]
    [InlineData(800, 600, PlayerType.Terrorist)]
    [InlineData(800, 600, PlayerType.CounterTerrorist)]
    [InlineData(1280, 720, PlayerType.Terrorist)]
    [InlineData(1920, 1080, PlayerType.CounterTerrorist)]
    public void The_HUD_keeps_every_element_on_screen_and_apart(int width, int height, PlayerType side)
    {
        using var m = new MissionScene(side, grenades: 2, flashes: 2, settings: () => Settings.Set(SettingKeys.ShowTouchControls, 1));
        // The size changes after the HUD is built, so the frame stepped below must come before any
        // rectangle is read.
        m.world.runtime.screenWidth = width;
        m.world.runtime.screenHeight = height;
        var w = m.ui.uiWeapons;
        // Switched on by hand so that elements which depend on the stock, the side or the state of
        // play are all measured together.
        foreach (var go in new[] { m.ui.timerObj, w.GrenadeFlashParrent, w.grenade, w.flash, m.ui.joystickParent, m.parts.detonate })
            go!.SetActive(true);
        m.world.Step();

        var hud = m.ui.hudParent!.transform;
        var shown = hud.GetComponentsInChildren<Button>().Select(b => b.rectTransform).ToList();
        // The countdown sits on the canvas beside the HUD (it stays up while the HUD hides).
        foreach (var name in new[] { "Health", "KillCount", "Timer", "Ammo" }) shown.Add((RectTransform)(hud.Find(name) ?? hud.parent!.Find(name))!);
        // Guards the loops below: an element that was hidden would be missing from the list and
        // could never fail them.
        Assert.Contains(shown, r => r.name == "Grenade");
        Assert.Contains(shown, r => r.name == "WalkButton");
        foreach (var r in shown)
        {
            var a = r.GetScreenRect();
            Assert.True(a.xMin >= 0 && a.yMin >= 0 && a.xMax <= width && a.yMax <= height, $"{r.name} {a} leaves the {width}×{height} screen");
        }
        // Starting j at i + 1 compares each pair once and no element with itself.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i].GetScreenRect(), shown[j].GetScreenRect());
                // The comparisons are strict, so elements that only touch pass: one ending at x =
                // 100 and one starting at 100 do not overlap.
                bool overlap = a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
                Assert.False(overlap, $"{shown[i].name} {a} and {shown[j].name} {b} overlap at {width}×{height}");
            }
    }

    /// A strip gives way to the next one (the menu shows its banner twice; the old strip goes after the new one
    /// shows) and stays up in the mission: nothing of the HUD, at any depth (the touch controls, the weapon buttons,
    /// the prompts, the planting view), lies under it or off screen, whether the strips came before the HUD was
    /// built or after; the buttons and panels stay apart.
    [Theory]
    [InlineData(BannerPosition.Top, 800, 600, true, false, PlayerType.Terrorist)]
    [InlineData(BannerPosition.Top, 1280, 720, true, true, PlayerType.CounterTerrorist)]
    [InlineData(BannerPosition.Top, 800, 600, false, true, PlayerType.Terrorist)]
    [InlineData(BannerPosition.Top, 1920, 1080, false, false, PlayerType.CounterTerrorist)]
    [InlineData(BannerPosition.Bottom, 800, 600, true, true, PlayerType.CounterTerrorist)]
    [InlineData(BannerPosition.Bottom, 800, 600, false, false, PlayerType.Terrorist)]
    [InlineData(BannerPosition.Bottom, 800, 600, false, true, PlayerType.Terrorist)]
    [InlineData(BannerPosition.Bottom, 1280, 720, true, false, PlayerType.CounterTerrorist)]
    [InlineData(BannerPosition.Bottom, 1280, 720, false, true, PlayerType.Terrorist)]
    [InlineData(BannerPosition.Bottom, 1920, 1080, true, true, PlayerType.Terrorist)]
    [InlineData(BannerPosition.Bottom, 1920, 1080, false, false, PlayerType.CounterTerrorist)]
    public void No_element_of_the_HUD_lies_under_a_banner(BannerPosition where, int width, int height, bool bannerFirst, bool touch, PlayerType side)
    {
        // Filled in by Banners, which runs either inside the scene's construction or after it; the
        // measuring below needs it set in both cases.
        BannerStrip? strip = null;
        void Banners()
        {
            var first = Shown(where);
            // The second strip is the one kept and measured; the first is destroyed only once its
            // successor is up.
            strip = Shown(where);
            EngineObject.Destroy(first.gameObject);
        }
        // Handed to MissionScene as its settings step, so the stored touch choice and an early
        // banner are in place before the HUD is built.
        void Before()
        {
            Settings.Set(SettingKeys.ShowTouchControls, touch ? 1 : 0);
            if (bannerFirst) Banners();
        }
        using var m = new MissionScene(side, grenades: 2, flashes: 2, settings: Before);
        m.world.runtime.screenWidth = width;
        m.world.runtime.screenHeight = height;
        if (!bannerFirst) Banners();
        var w = m.ui.uiWeapons;
        foreach (var go in new[] { m.ui.timerObj, w.GrenadeFlashParrent, w.grenade, w.flash, m.parts.detonate, m.ui.newBombButton, m.ui.defusePrompt, m.ui.bombHUD })
            go!.SetActive(true);
        // The joystick is not switched on by hand here: it must follow the stored setting by
        // itself.
        Assert.Equal(touch, m.ui.joystickParent!.activeSelf);
        m.world.Step(2);

        var band = strip!.strip.GetScreenRect();
        // Proves there is a real strip to avoid, over 20 pixels high and flush with its edge of
        // the screen. An empty band would let the checks below pass for nothing. Y grows
        // downwards, so a top strip has yMin near 0.
        Assert.True(band.height > 20f && (where == BannerPosition.Top ? band.yMin <= 0.5f : band.yMax >= height - 0.5f), $"the strip at {band}");
        var canvas = m.ui.hudParent!.transform.parent!;
        var drawn = new HashSet<string>();
        // Goes through Graphics rather than Buttons, so pictures and texts are held clear of the
        // strip too, starting from the canvas to take in what sits beside the HUD.
        foreach (var g in canvas.GetComponentsInChildren<Graphic>())
        {
            var r = g.rectTransform.GetScreenRect();
            // Such a layer must cross the band, so it is left out of both the checks and the drawn
            // names.
            if (r.height >= height - 0.5f) continue;   // a layer over the whole screen
            drawn.Add(g.name);
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, $"{Path(g.transform)} {r} leaves the {width}×{height} screen");
            // Only heights are compared, so the band is kept free across the full width of the
            // screen, even beside a narrower strip. Half a pixel is allowed: with a band ending at
            // 60, an element starting at 59.6 passes and one at 59.4 fails.
            Assert.False(r.yMin < band.yMax - 0.5f && band.yMin < r.yMax - 0.5f, $"{Path(g.transform)} {r} under the banner {band} at {width}×{height}");
        }
        // An element that is not drawn would slip through the loop above, so the important ones
        // must have been met there.
        foreach (var name in new[] { "Health", "Pistol", "Grenade", "FireButton", "Ammo", "DetonateButton", "NewBombButton", "DefusePrompt", "PlantButton" })
            Assert.Contains(name, drawn);
        // The touch controls must be drawn exactly when the setting is on.
        foreach (var name in new[] { "Joystick", "WalkButton", "RunButton" })
            Assert.Equal(touch, drawn.Contains(name));

        // Only buttons and readouts are compared in pairs, since a button's own picture and label
        // lie on top of each other by design.
        var shown = m.ui.hudParent.transform.GetComponentsInChildren<Button>().Select(b => b.rectTransform).ToList();
        foreach (var name in touch ? new[] { "Health", "KillCount", "Timer", "Ammo", "Joystick" } : ["Health", "KillCount", "Timer", "Ammo"])
            shown.Add(Find(canvas, name)!);
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i].GetScreenRect(), shown[j].GetScreenRect());
                bool overlap = a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
                Assert.False(overlap, $"{shown[i].name} {a} and {shown[j].name} {b} overlap at {width}×{height}");
            }
    }

    /// <summary>
    /// Builds a strip and activates it; the caller keeps it or destroys it.
    /// </summary>
    static BannerStrip Shown(BannerPosition where)
    {
        var b = AdScreens.Banner(HouseAd.Fallback[0], BannerSize.Standard, where);
        b.gameObject.SetActive(true);
        return b;
    }

    /// <summary>
    /// Searches depth first, starting with t itself, and returns the first match in child order,
    /// active or not. Gives null when nothing matches.
    /// </summary>
    static RectTransform? Find(Transform t, string name)
    {
        if (t.name == name) return t as RectTransform;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Names an element for a failure message by its parents, stopping below the canvas: Ammo
    /// inside Hud reads "Hud/Ammo".
    /// </summary>
    static string Path(Transform t) => t.parent is { } p && p.GetComponent<Canvas>() is null ? Path(p) + "/" + t.name : t.name;
}
