using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.UI;
using BreachPoint.Enemies;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Hud;

/// The HUD on the desktop: the slim layout with key hints while the touch controls are hidden, the big buttons
/// with them; the hit marker at the crosshair; the red edges of pain and low health.
[Collection(MissionCollection.Name)]
public class DesktopHudTests
{
    static readonly string[] Controls = ["FireButton", "ReloadButton", "ZoomButton", "AutoFireButton", "PauseButton", "Pistol", "Knife", "BigGun5", "Bomb", "Grenade", "Flash"];

    static MissionScene Scene(bool touch, HudKeys? keys = null)
    {
        var m = new MissionScene(grenades: 2, flashes: 2, keys: keys, settings: () => Settings.Set(SettingKeys.ShowTouchControls, touch ? 1 : 0));
        m.world.runtime.screenWidth = 1280;
        m.world.runtime.screenHeight = 720;
        GlobalVariables.BigGunId = 5;
        m.ui.CurrentBigGun();
        m.world.Step();
        return m;
    }

    static RectTransform Named(MissionScene m, string name) =>
        m.ui.hudParent!.GetComponentsInChildren<RectTransform>(true).First(r => r.name == name);

    static string Words(RectTransform r) => string.Join(" ", r.GetComponentsInChildren<Text>(true).Select(t => t.text));

    /// Both layouts hold the same buttons by the same names; with touch hidden every one is a slim chip in a strip
    /// along the bottom (the pause chip at the top), the gun's name stands over the ammunition and the joystick is
    /// gone; with touch shown the big buttons and the joystick are back.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_layout_follows_the_touch_setting(bool touch)
    {
        using var m = Scene(touch);
        Assert.Equal(touch, m.ui.joystickParent!.activeSelf);
        foreach (var name in Controls)
        {
            var r = Named(m, name);
            Assert.True(r.gameObject.activeInHierarchy, $"{name} shows");
            var a = r.GetScreenRect();
            if (touch) Assert.True(a.height >= 40f, $"{name} {a} is a big button");
            else
            {
                Assert.True(a.height <= 30f, $"{name} {a} is a slim chip");
                Assert.True(name == "PauseButton" ? a.yMax <= 70f : a.yMin >= 720f - 60f, $"{name} {a} lies in its strip");
            }
        }
        var ammo = Named(m, "Ammo").GetScreenRect();
        Assert.True(touch ? ammo.height >= 50f : ammo.height <= 64f, $"the ammunition block {ammo}");
        var gunName = m.ui.hudParent!.GetComponentsInChildren<Text>(true).FirstOrDefault(t => t.name == "GunName");
        Assert.Equal(!touch, gunName is not null);
        if (gunName is not null) Assert.Equal(m.rig.inventory.current!.stats.shownName.ToUpperInvariant(), gunName.text);
        m.ui.updateAmmoInfo(12, 72);
        Assert.Equal("12/72", m.ui.ammoText!.text);
    }

    /// Every hint names the key that its action is read from: with other keys bound, the buttons show those, and
    /// pressing them does what the buttons say.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Key_hints_name_the_bound_keys(bool touch)
    {
        var bindings = new ControlBindings();
        foreach (var (action, key) in new[] { (PlayerAction.Reload, Key.Q), (PlayerAction.Zoom, Key.C), (PlayerAction.AutoFire, Key.Y), (PlayerAction.Fire, Key.K),
                     (PlayerAction.Grenade, Key.B), (PlayerAction.FlashBang, Key.N), (PlayerAction.Use, Key.U), (PlayerAction.Weapon5, Key.P) })
            Assert.True(bindings.Bind(action, key));
        var keys = new HudKeys(bindings);
        using var m = Scene(touch, keys);
        foreach (var (name, key) in new[] { ("ReloadButton", keys.reload), ("ZoomButton", keys.zoom), ("AutoFireButton", keys.autoFire), ("FireButton", keys.fire),
                     ("Grenade", keys.grenade), ("Flash", keys.flashBang), ("Bomb", keys.use), ("BigGun5", keys.Weapon(5)) })
        {
            string shown = Words(Named(m, name));
            Assert.Contains(HudKeys.Name(key), shown);
            foreach (var old in new[] { "[R]", "[Z]", "[T]", "[F]", "[G]", "[V]", "[E]" }) Assert.DoesNotContain(old, shown);
        }
        Assert.Equal("P", HudKeys.Name(keys.Weapon(5)));

        var gun = m.rig.inventory.current!;
        gun.bulletsLeft = 3;
        Press(m, Key.R);
        Assert.False(gun.isReloading);
        Press(m, keys.reload);
        m.StepUntil(() => gun.isReloading || gun.bulletsLeft > 3, 3, "the reload on Q");
        Press(m, keys.autoFire);
        Assert.True(m.ui.isAutoAim);
        Press(m, keys.grenade);
        Assert.True(m.gc.isGrenadeSelected);
    }

    /// A hit on an enemy flashes a cross at the crosshair that is gone within its time; a head-shot and a kill look
    /// apart (colour and size); a hit on anything else, or on an enemy already down, marks nothing.
    [Theory]
    [InlineData(Tags.Body, 10f, HitMarkKind.Hit)]
    [InlineData(Tags.EnemyBody, 10f, HitMarkKind.Hit)]
    [InlineData(Tags.Head, 10f, HitMarkKind.HeadShot)]
    [InlineData(Tags.EnemyHead, 10f, HitMarkKind.HeadShot)]
    [InlineData(Tags.Body, 100f, HitMarkKind.Kill)]
    [InlineData(Tags.EnemyHead, 100f, HitMarkKind.Kill)]
    public void A_hit_flashes_a_marker_that_fades_in_a_bounded_number_of_frames(string tag, float damage, HitMarkKind kind)
    {
        using var m = Scene(touch: false);
        var marker = m.ui.hitMarker!;
        var target = Target(m, tag, health: 50f);
        Hit(m, target, damage);
        var (shown, shownKind, alpha, size) = marker.Mark(0);
        Assert.True(shown);
        Assert.Equal(kind, shownKind);
        Assert.True(alpha > 0.9f);
        Assert.Equal(HitMarker.Look(kind).size, size, 0.5f * size);
        int bound = (int)MathF.Ceiling(HitMarker.Look(kind).seconds * 60f) + 1;
        int frames = m.StepUntil(() => marker.shownCount == 0, bound, "the marker gone");
        Assert.True(frames >= bound - 3, $"the marker showed {frames} frames");

        // Not an enemy, or an enemy that is down already: no mark.
        Hit(m, Target(m, Tags.Untagged, health: 50f), 10f);
        if (kind == HitMarkKind.Kill) Hit(m, target, 10f);
        Assert.Equal(0, marker.shownCount);
    }

    /// The rocket's own blast on a cover soldier (which passes the kit's hits by) marks the hit, or the kill, once.
    [Theory]
    [InlineData(1000f, HitMarkKind.Hit)]
    [InlineData(50f, HitMarkKind.Kill)]
    public void A_rocket_marks_the_soldier_it_blasts_once(float health, HitMarkKind kind)
    {
        using var m = Scene(touch: false);
        PlayerRocketLauncher.Arm(m.rig, null);
        WaveEnemy.Build(new Vector3(0, 0, 12), 180f, new WaveEnemyOptions { health = health });
        m.world.Step(2);
        m.rig.controller.SetLook(0f, -MathF.Atan2(1.1f - m.rig.cameraPivot.position.Y, 12f) * Mathf.Rad2Deg);
        m.rig.shooter.Fire(m.rig.WeaponAt(8)!);
        var rocket = Assert.Single(EngineObject.FindObjectsOfType<RPGRocket>());
        var marker = m.ui.hitMarker!;
        m.StepUntil(() => !rocket.Exists(), 120, "the rocket exploded");
        Assert.Equal(1, marker.shownCount);
        Assert.Equal(kind, marker.Mark(0).kind);
    }

    [Fact]
    public void The_three_kinds_of_mark_differ_and_quick_hits_share_a_few_marks_without_allocating()
    {
        var looks = new[] { HitMarkKind.Hit, HitMarkKind.HeadShot, HitMarkKind.Kill }.Select(HitMarker.Look).ToArray();
        Assert.True(looks[0].size < looks[1].size && looks[1].size < looks[2].size);
        Assert.Equal(3, looks.Select(l => l.color).Distinct().Count());

        using var m = Scene(touch: false);
        var marker = m.ui.hitMarker!;
        var target = Target(m, Tags.Body, health: 1e9f);
        Hit(m, target, 1f);
        m.world.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Hit(m, target, 1f);
            m.world.Step();
        }
        int during = marker.shownCount;
        m.world.Step(30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(HitMarker.Slots, during);
        Assert.Equal(0, marker.shownCount);
        Assert.Equal(0, bytes);
    }

    /// The rim is nothing at full health and deepens and reaches further in as health falls; each hit pulses the
    /// pain overlay's edges, which ease back within the overlay's half second.
    [Fact]
    public void The_vignette_grows_as_health_falls_and_pulses_on_each_hit()
    {
        using var m = Scene(touch: false);
        var v = m.parts.vignette;
        var rim = v.edges!;
        float lastStrength = -1f, lastWidth = float.MaxValue;
        foreach (float health in new[] { 100f, 80f, 60f, 40f, 20f, 5f })
        {
            m.gc.playerHP = health;
            m.world.Step();
            var r = rim.rectTransform.GetScreenRect();
            if (health >= DamageVignette.From)
            {
                Assert.Equal(0f, v.strength);
                Assert.False(rim.enabled);
            }
            else
            {
                Assert.True(v.strength > lastStrength, $"strength {v.strength} at {health}");
                Assert.True(rim.enabled && rim.color.a > 0.15f, $"rim alpha {rim.color.a} at {health}");
                Assert.True(r.width < lastWidth, $"rim {r} at {health} reaches further in");
                lastWidth = r.width;
            }
            lastStrength = v.strength;
        }
        Assert.Equal(1f, v.strength);

        m.gc.playerHP = 100f;
        m.world.Step(40);
        m.gc.takePlayerDamage(5f);
        m.world.Step();
        Assert.True(m.parts.pain.activeSelf);
        float struck = v.pain!.color.a;
        m.world.StepSeconds(0.3);
        Assert.True(v.pain.color.a < struck, "the pulse eases");
        m.gc.takePlayerDamage(5f);
        m.world.Step();
        Assert.Equal(struck, v.pain.color.a, 3);
    }

    /// The shipped mission carries it all: the slim layout by default, the hit marker at the crosshair (a hit on a
    /// depot soldier through the kit's report marks it) and the red edges.
    [Fact]
    public void The_shipped_mission_has_the_slim_HUD_its_hit_marker_and_red_edges()
    {
        using var world = GameTestWorld.Mission(2, PlayerType.Terrorist);
        var gc = GameController.instance!;
        var ui = gc.ui!;
        world.StepUntil(() => ui.okMsgButton!.gameObject.activeInHierarchy, 600, "the briefing typed");
        ui.OnBriefingConfirmed();
        world.StepUntil(() => ((KS.LevelHandler)gc.levelHandler!).enemiesUltimateAI.Count > 0, 600, "a soldier");
        world.Step(2);
        Assert.True(((RectTransform)ui.fireButton!.transform).sizeDelta.Y <= 30f, "the fire button is a slim chip");
        Assert.False(ui.joystickParent!.activeSelf);
        var body = ((KS.LevelHandler)gc.levelHandler!).enemiesUltimateAI[0].GetComponentsInChildren<Collider>().First(c => c.gameObject.CompareTag(Tags.EnemyBody));
        gc.OnWeaponHit(new WeaponHit(body, 1f, body.bounds.center, -Vector3.UnitZ, Vector3.UnitZ, 1, explosion: false, distance: 10f));
        Assert.Equal(1, ui.hitMarker!.shownCount);
        var edges = gc.painFaid!.transform.parent!.GetComponent<DamageVignette>()!;
        gc.takePlayerDamage(60f);
        world.Step();
        Assert.True(edges.strength > 0.4f && edges.edges!.enabled);
    }

    sealed class Dummy : Behaviour, IDamageable
    {
        public float health;
        public bool canTakeDamage => health > 0f;
        public void TakeDamage(in DamageInfo damage) => health -= damage.amount;
    }

    static Collider Target(MissionScene m, string tag, float health)
    {
        var go = new GameObject("Target") { tag = tag };
        go.transform.position = new Vector3(0, 1, 8);
        go.AddComponent<Dummy>().health = health;
        return go.AddComponent<BoxCollider>();
    }

    static void Hit(MissionScene m, Collider target, float damage) =>
        m.gc.OnWeaponHit(new WeaponHit(target, damage, target.transform.position, -Vector3.UnitZ, Vector3.UnitZ, 1, explosion: false, distance: 8f));

    static void Press(MissionScene m, Key key)
    {
        m.world.input.SetKey(key, true);
        m.world.Step();
        m.world.input.SetKey(key, false);
        m.world.Step();
    }
}
