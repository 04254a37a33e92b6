/*
 * Checks that mission sounds are assigned, distinct and really played. The first test collects
 * clips from the menu and two shipped levels into a list of moments and looks for gaps and
 * clashes. The others bring a mission into play with Begin, cause an event such as a hit, a kill
 * or a loss, and look for its clip among the active voices of AudioSystem.current. Clips are
 * compared by reference throughout. Since GameController.instance and the audio system are static,
 * a test with several worlds disposes of one before it opens the next.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Audio;
using BreachPoint.Enemies;
using BreachPoint.Flow;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform.Combat;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Mission;

/// Every moment of a mission has its own sound, assigned in the shipped scene and heard when the moment comes.
[Collection(MissionCollection.Name)]
public class MissionSoundTests
{
    static GameTestWorld Mission(int level, PlayerType side = PlayerType.Terrorist) => GameTestWorld.Mission(level, side);

    /// Confirms the briefing (a wave level) or presses the start pop-up's START (a task level) as a player does.
    static void Begin(GameTestWorld world)
    {
        var gc = GameController.instance!;
        var ui = gc.ui!;
        bool started = false;
        // Polls and acts in one condition, since the pop-ups come up at different times: the
        // flash-bang notice is dismissed whenever it shows, then whichever start button is visible
        // gets pressed.
        world.StepUntil(() =>
        {
            if (ui.flashBangInstructionPopup is { activeInHierarchy: true }) ui.gotFlashBangInstructions();
            if (ui.okMsgButton is { gameObject.activeInHierarchy: true })
            {
                ui.OnBriefingConfirmed();
                // Confirming the briefing starts play only where there is a wave handler. On a
                // task level the flag stays false until START has been pressed as well.
                started = gc.levelHandler is not null;
            }
            if (ui.startMissionBtn is { activeInHierarchy: true } && ui.levelStartParent is { activeInHierarchy: true })
            {
                ui.OnStartMissionPressed();
                started = true;
            }
            // A pressed button is not enough: time must run at normal speed and the HUD must be
            // showing before the test goes on.
            return started && Time.timeScale == 1f && ui.hudParent is { activeInHierarchy: true };
        }, 60 * 30, "play begun");
    }

    /// <summary>
    /// Looks for an active voice playing this very clip object. A null clip counts as not heard, so
    /// an unassigned field fails an assert that expects a sound.
    /// </summary>
    static bool Heard(AudioClip? clip) => clip is not null && AudioSystem.current.voices.Any(v => v.active && ReferenceEquals(v.clip, clip));

    static bool HeardAny(AudioClip[] clips) => clips.Any(Heard);

    /// <summary>
    /// The limit is given in seconds and turned into frames at 60 a second, so 4 seconds allow 240
    /// frames.
    /// </summary>
    static void StepUntilHeard(GameTestWorld world, AudioClip[] clips, double seconds, string what) =>
        world.StepUntil(() => HeardAny(clips), (int)(seconds * 60), what);

    [Fact]
    public void Every_moment_of_the_shipped_scenes_has_a_clip_of_its_own()
    {
        // The same moment name may be added more than once, as "button click" is from the menu and
        // from the HUD; the clash check counts names, so a clip shared by those two entries is
        // accepted.
        var moments = new List<(string moment, AudioClip[] clips)>();
        // The menu world is closed at the end of this block, but its clips stay in the list to be
        // compared with those of the levels.
        using (var menuWorld = new Menu.MenuWorld())
        {
            var menu = menuWorld.menu;
            moments.Add(("button click", [menu.btnClick!.clip!]));
            moments.Add(("mission start", [menu.startGameSound!.clip!]));
            moments.Add(("menu music", [menu.music!.clip!]));
            moments.Add(("coins", [menu.spendCurrenyParticles!.GetComponent<AudioSource>()!.clip!]));
        }

        // Level 3's bombs; level 4 holds a patrol, scripted terrorists and simple enemies.
        using (var bombs = Mission(3, PlayerType.CounterTerrorist))
        {
            var planted = EngineObject.FindObjectOfType<PlantedBombBehaviour>(true)!;
            Assert.NotNull(planted);
            moments.Add(("bomb beep", [planted.beepSound!]));
            moments.Add(("bomb fast beep", [planted.fastBeepSound!]));
        }
        using var world = Mission(4, PlayerType.CounterTerrorist);
        world.StepSeconds(1.2);
        var gc = GameController.instance!;
        var ui = gc.ui!;
        // The argument true takes inactive objects into the search too, so an enemy or a panel
        // that is not yet switched on is still found.
        var terrorist = EngineObject.FindObjectOfType<TerroristController>(true)!;
        var patrol = EngineObject.FindObjectOfType<ShipEnemy>(true)!;
        var simple = EngineObject.FindObjectOfType<EnemyBase>(true)!;
        var tasks = EngineObject.FindObjectOfType<LevelTaskUIHandler>(true)!;
        Assert.All(new object?[] { terrorist, patrol, simple, tasks }, Assert.NotNull);

        // An event may be served by several fields (a rifle shot is a rifle shot whoever fires it); the grenades'
        // explosion is the one blast sound, the bomb's blast included.
        moments.AddRange(new List<(string moment, AudioClip[] clips)>
        {
            ("level music", [gc.music!.clip!]),
            ("level won", [ui.levelCompleteSound!]),
            ("level lost", [ui.levelFailSound!]),
            ("button click", [ui.btnClick!.clip!]),
            ("reward counting", [ui.counterSound!.clip!]),
            ("task met", tasks.achievementSound),
            ("flash-bang", gc.flashSound),
            ("blast", [gc.kit!.effects.blastClip!]),
            ("rifle shot", [.. terrorist.FireSound, patrol.FireSound!, simple.fireSound!]),
            ("reload", [.. terrorist.ReloadSound, gc.kit.shooter.reloadClip!]),
            ("terrorist alert", terrorist.AlertSounds),
            ("terrorist hit", terrorist.HitSound),
            ("terrorist death", terrorist.DeadSound),
            ("terrorist blinded", terrorist.flashSound),
            ("patrol alert", patrol.AlertAnnouncings),
            ("patrol hit", patrol.hitSounds),
            ("patrol death", [patrol.DeadSound!]),
        });
        // Runs before the comparisons, so that an empty list or a missing clip is reported under
        // its moment's name.
        foreach (var (moment, clips) in moments)
        {
            Assert.True(clips.Length > 0, $"{moment}: no clip");
            Assert.All(clips, c => Assert.NotNull(c));
        }
        // Variants of one field differ, and no clip serves two moments.
        foreach (var (moment, clips) in moments.Where(m => m.moment is not ("rifle shot" or "reload")))
            Assert.True(clips.Distinct().Count() == clips.Length, $"{moment}: a variant repeats");
        // Pairs each clip with its moment, groups the pairs by clip and keeps the groups with more
        // than one distinct moment. A clip listed twice under "reload" has one moment and passes;
        // one listed under "blast" and "flash-bang" has two and is reported. Rifle shots and
        // reloads were left out of the variant check above because their lists join the fields of
        // several shooters, which may share a clip.
        var owners = moments.SelectMany(m => m.clips.Select(c => (c, m.moment))).GroupBy(x => x.c).Where(g => g.Select(x => x.moment).Distinct().Count() > 1);
        // Turning the clashes into text makes a failure name the clip and the moments that share
        // it.
        Assert.Empty(owners.Select(g => $"{g.Key.name}: {string.Join(", ", g.Select(x => x.moment).Distinct())}"));
        // Fields that are lists carry a choice.
        Assert.All(new[] { terrorist.AlertSounds, terrorist.HitSound, terrorist.DeadSound, terrorist.flashSound, patrol.AlertAnnouncings, patrol.hitSounds, gc.flashSound, tasks.achievementSound },
            a => Assert.True(a.Length >= 2));
    }

    [Fact]
    public void The_end_jingles_sound_at_the_end_of_a_mission_and_the_frozen_game_over_screen_still_clicks()
    {
        using (var world = Mission(1))
        {
            var gc = GameController.instance!;
            Begin(world);
            Assert.True(gc.music!.isPlaying && gc.music.loop, "the level's music");
            gc.setMissionCompleted();
            // The jingle is waited for, not expected at once, and the opposite jingle must be
            // silent at the moment it is heard.
            world.StepUntil(() => Heard(gc.ui!.levelCompleteSound), 60 * 5, "the win jingle");
            Assert.False(Heard(gc.ui!.levelFailSound));
        }
        using (var world = Mission(1))
        {
            var gc = GameController.instance!;
            var ui = gc.ui!;
            Begin(world);
            gc.kit!.player.ApplyDamage(500f);
            world.StepUntil(() => Heard(ui.levelFailSound), 60 * 5, "the loss jingle");
            Assert.False(Heard(ui.levelCompleteSound));
            // The game-over screen freezes the level; its buttons are still heard.
            world.StepUntil(() => Time.timeScale == 0f, 60 * 5, "the frozen level");
            ui.PlayClick();
            // Finds the voice by its source, not its clip. Two frames later it must have advanced
            // or finished; a voice held by the freeze would still be active at time 0.
            var click = AudioSystem.current.voices.First(v => ReferenceEquals(v.source, ui.btnClick));
            world.Step(2);
            Assert.True(click.time > 0f || !click.active, "the click is held by the frozen level");
        }
    }

    [Fact]
    public void A_terrorist_cries_out_when_alerted_hit_and_killed_and_a_grenade_kill_meets_its_task_with_a_chime()
    {
        using var world = Mission(4, PlayerType.CounterTerrorist);
        Begin(world);
        var tasks = LevelTaskUIHandler.instance!;
        var t = GameController.instance!.levels[3]!.GetComponentsInChildren<TerroristController>().First();
        // Half a second of play passes before the first hit.
        world.StepSeconds(0.5);

        // Ten points wound without killing, and the point passed in lies ten units back along the
        // direction of the hit. The cry is expected in the same frame, while the alert call may
        // take up to four seconds.
        t.damageHit(10f, Vector3.UnitZ, t.transform.position - Vector3.UnitZ * 10f, null, true, false, false);
        Assert.True(HeardAny(t.HitSound), "hit");
        StepUntilHeard(world, t.AlertSounds, 4, "the alert call");

        // The body is replaced, and the enemy's object with its audio source removed: the cry still sounds.
        t.deadReplacement ??= EnemyPrefabs.Corpse(UltimateAIPack.Outfit.Terrorist);
        // The death clips are taken before the killing hit, because the terrorist is destroyed by
        // the time they are looked for.
        var death = t.DeadSound;
        // Silence here shows that the chime heard below comes from this kill.
        Assert.False(HeardAny(tasks.achievementSound));
        t.damageHit(500f, Vector3.UnitZ, t.transform.position - Vector3.UnitZ * 10f, null, true, true, false);
        world.Step();
        Assert.True(t.IsDestroyed);
        Assert.True(HeardAny(death), "death");
        // The level's grenade-kill task is one kill: met by this one. The chime goes on when the HUD hides, as it
        // does for the end screen after the last task.
        Assert.True(HeardAny(tasks.achievementSound), "task met");
        GameController.instance!.ui!.ShowHud(false);
        world.Step();
        Assert.True(HeardAny(tasks.achievementSound), "the chime cut off by the HUD");
    }

    [Fact]
    public void A_patrol_calls_out_when_hit_and_groans_at_its_death()
    {
        using var world = Mission(4, PlayerType.CounterTerrorist);
        Begin(world);
        var patrol = GameController.instance!.levels[3]!.GetComponentsInChildren<ShipEnemy>().First();
        world.StepSeconds(0.5);
        // The patrol must still be unaware, so that the alert call below can be put down to the
        // hit. Both calls are expected at once, with no step between.
        Assert.False(patrol.Alerted);
        patrol.getDamage(5f, null, false);
        Assert.True(HeardAny(patrol.hitSounds), "hit");
        Assert.True(HeardAny(patrol.AlertAnnouncings), "alert");
        // Kept in a local because the patrol's object goes away with its death.
        var death = patrol.DeadSound!;
        patrol.getDamage(500f, null, false);
        world.Step();
        // Heard where it fell, though its own object is gone.
        Assert.True(Heard(death), "death");
    }

    [Fact]
    public void A_thrown_flash_bang_bangs_and_blinds_the_terrorists_who_cry_out()
    {
        using var world = Mission(5);
        // Stored before Begin, so that the flash-bang is on offer when play starts; Begin closes
        // the notice that comes with it.
        Settings.Set(SettingKeys.isLevel5FailedOnce, 1);
        Begin(world);
        var gc = GameController.instance!;
        // Guarantees one flash-bang to throw without lowering a larger stock: 0 becomes 1, 3 stays
        // 3.
        gc.flashCount = Math.Max(1, gc.flashCount);
        var terrorists = gc.levels[4]!.GetComponentsInChildren<TerroristController>();
        // The button chooses the flash-bang and the fire press throws it, so the order cannot be
        // swapped.
        gc.FlashButtonClick();
        gc.onFireBtnDown();
        StepUntilHeard(world, gc.flashSound, 4, "the flash-bang");
        Assert.True(HeardAny(terrorists[0].flashSound), "a blinded terrorist");
    }
}
