/*
 * Checks the bomb's course through a mission: the held plant, the countdown, the blast and the
 * timed defusal, with the readouts, hints and hurdles around them. A test builds its own
 * MissionScene, calls the controllers directly where a button, trigger or look ray would, steps
 * the world in ticks of 1/60 s and reads the state back. Tests of what follows a plant begin with
 * PlantNow, and the defusal ones go through ReadyToDefuse, which also places the player and
 * reports his look.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Mission;
using BreachPoint.Platform;

namespace BreachPoint.Game.Tests.Mission;

public class BombTests
{
    /// <summary>
    /// Hands the enter event straight to the controller, so no walk or collision is needed to put
    /// the player on the spot.
    /// </summary>
    static void OnSpot(MissionScene m) => m.gc.OnPlayerTrigger(m.spot.gameObject, true);

    [Fact]
    public void Releasing_the_plant_button_before_5_s_aborts_and_the_plant_needs_strictly_more_than_5_s()
    {
        using var m = new MissionScene();
        var border = new GameObject("Border");
        var box = border.AddComponent<BoxCollider>();
        border.AddComponent<LevelBorder>();
        OnSpot(m);
        Assert.True(m.gc.playerOnBombSpot);
        m.ui.StartBombPlant(true);
        m.world.StepSeconds(4.9);
        m.ui.StartBombPlant(false);
        Assert.False(m.plant.isPlant);
        Assert.Equal(0f, m.plant.currentTime);

        // Another 4.9 s still leaves him planting, so the first hold was dropped: carried over,
        // the two would make 9.8 s.
        m.ui.StartBombPlant(true);
        m.world.StepSeconds(4.9);
        Assert.True(m.plant.isPlant);
        int frames = m.StepUntil(() => !m.plant.isPlant, 30, "the plant");
        Assert.True(m.plant.currentTime > 5f);
        Assert.InRange(frames, 6, 8);   // 300 ticks of 1/60 s exceed 5 s on the first frame after

        // The end of the hold does not yet mean a bomb on the ground, so plantedBomb is awaited
        // before the spot is checked.
        m.StepUntil(() => m.gc.plantedBomb is not null, 300, "the bomb left at the spot");
        Assert.Same(m.spot.Bomb, m.gc.plantedBomb);
        Assert.True(m.spot.Bomb!.activeSelf);
        Assert.False(m.spot.bombCollider!.activeSelf);
        Assert.False(m.gc.playerOnBombSpot);
        Assert.True(box.isTrigger);
        Assert.True(m.ui.timerObj!.activeSelf);
    }

    [Fact]
    public void Plant_readout_shows_whole_seconds_and_fills_by_fraction()
    {
        using var m = new MissionScene();
        // 2.5 of 5 fills half the bar, while the text drops the half second instead of rounding up
        // to 00:03.
        m.ui.FillBombTimer(5f, 2.5f, 2.5f);
        Assert.Equal(0.5f, m.ui.bombTimer!.fillAmount, 3);
        Assert.Equal("00:02", m.ui.bombTimeText!.text);
    }

    /// <summary>
    /// The first text is the total's digits split in pairs, so 125 reads 01:25. One step later the
    /// time left is just under the total and is cut to whole seconds: 125 gives 124 s, or 02:04.
    /// </summary>
    [Theory]
    [InlineData(90, "00:90", "01:29")]
    [InlineData(125, "01:25", "02:04")]
    [InlineData(20, "00:20", "00:19")]
    public void The_countdown_shows_its_total_then_minutes_and_seconds(int total, string first, string next)
    {
        using var m = new MissionScene();
        var timer = m.ui.timerObj!.GetComponent<TimerController>()!;
        m.gc.bombExplosionTime = total;
        m.ui.showBombTimer();
        Assert.Equal(first, timer.timerText!.text);
        m.world.Step();
        Assert.Equal(next, timer.timerText.text);
    }

    [Theory]
    [InlineData(TimerType.bombPlantingTimer, true)]
    [InlineData(TimerType.oneBombPlantingTime, false)]
    public void The_fast_beep_is_asked_for_once_in_the_last_5_s(TimerType type, bool beeps)
    {
        using var m = new MissionScene();
        m.PlantNow();
        var timer = m.ui.timerObj!.GetComponent<TimerController>()!;
        timer.timerType = type;
        m.gc.bombExplosionTime = 8;
        m.ui.showBombTimer();
        m.StepUntil(() => timer.timeLeft < 5f, 400, "the last 5 s");
        Assert.Equal(beeps, m.bomb.audioSource!.clip == m.fastBeep);
        // Putting the normal clip back would expose a second request: the next 2 s still lie
        // inside the last 5 s, and the clip must stay as set.
        m.bomb.audioSource.clip = m.beep;
        m.world.StepSeconds(2);
        Assert.Same(m.beep, m.bomb.audioSource.clip);
    }

    /// <summary>
    /// For the terrorist the deadly range includes 20 m: there he loses after 0.25 s, while at 20.5
    /// m he wins after 2 s. For the counter-terrorist the blast itself is the defeat, so even at
    /// 100 m the game is over 2 s later.
    /// </summary>
    [Theory]
    [InlineData(PlayerType.Terrorist, 20f, true, 0.25f)]       // the blast kills the player a moment later
    [InlineData(PlayerType.Terrorist, 20.5f, false, 2f)]
    [InlineData(PlayerType.CounterTerrorist, 100f, true, 2f)]
    public void The_countdown_end_blows_the_bomb_and_the_outcome_follows(PlayerType side, float distance, bool gameOver, float seconds)
    {
        using var m = new MissionScene(side);
        m.PlantNow();
        m.PlacePlayer(m.spot.Bomb!.transform.position, distance);
        m.gc.bombExplosionTime = 1;
        m.ui.showBombTimer();
        m.StepUntil(() => m.gc.isBombBlast, 120, "the blast");
        Assert.False(m.spot.Bomb.activeSelf);
        Assert.False(m.ui.timerObj!.activeSelf);
        float t0 = Time.time;
        m.StepUntil(() => m.gc.isGameOver || m.gc.isGameComplete, 300, "an outcome");
        Assert.InRange(Time.time - t0, seconds - 0.02f, seconds + 0.05f);
        Assert.Equal(gameOver, m.gc.isGameOver);
        Assert.Equal(!gameOver, m.gc.isGameComplete);
    }

    /// <summary>
    /// Plants first, since the player is placed relative to the planted bomb, then reports a look
    /// at it from that same distance, from which the controller settles CanDefuseBomb.
    /// </summary>
    static void ReadyToDefuse(MissionScene m, float distance = 2f)
    {
        m.PlantNow();
        m.PlacePlayer(m.spot.Bomb!.transform.position, distance);
        m.gc.OnLookRay(m.spot.Bomb, distance);
    }

    [Fact]
    public void Defusing_needs_100_ticks_held_and_a_release_starts_again_from_0()
    {
        using var m = new MissionScene(PlayerType.CounterTerrorist);
        ReadyToDefuse(m);
        Assert.True(m.gc.CanDefuseBomb);
        Assert.True(m.ui.uiWeapons.defuseKit!.transform.GetChild(0).gameObject.activeSelf);

        m.gc.OnDefuseBombButtonClick(true);
        m.world.Step(98);
        Assert.True(m.gc.isDefusing);
        Assert.True(m.ui.fillerParrent!.activeSelf);
        m.gc.OnDefuseBombButtonClick(false);
        m.world.Step();
        Assert.False(m.gc.isBombDefuse);
        Assert.Equal(0f, m.gc.defuseTimeCount);
        Assert.False(m.ui.fillerParrent.activeSelf);

        // 98 steps from zero are one short, and the 99th defuses. Had the first 98 been kept, this
        // second hold would have finished far sooner.
        m.gc.OnDefuseBombButtonClick(true);
        m.world.Step(98);
        Assert.False(m.gc.isBombDefuse);
        m.world.Step();
        Assert.True(m.gc.isBombDefuse);
        Assert.Equal(Tags.Untagged, m.spot.Bomb!.tag);
        // The lamp is found as the bomb's last child, so the order of the bomb's parts matters
        // here.
        Assert.False(m.spot.Bomb.transform.GetChild(m.spot.Bomb.transform.childCount - 1).gameObject.activeSelf);
        Assert.Equal("BOMB DEFUSED", m.ui.hintTitleText!.text);
        m.world.StepSeconds(2.1);
        Assert.True(m.gc.isGameComplete);
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3f, false)]
    public void Looking_at_the_bomb_from_closer_than_3_m_makes_it_defusable_for_good(float distance, bool eligible)
    {
        using var m = new MissionScene(PlayerType.CounterTerrorist);
        ReadyToDefuse(m, distance);
        Assert.Equal(eligible, m.gc.CanDefuseBomb);
        // Looking away does not take the permission back: the five held steps count whenever the
        // earlier look came from under 3 m.
        m.gc.OnLookRay(null, float.PositiveInfinity);
        m.gc.OnDefuseBombButtonClick(true);
        m.world.Step(5);
        Assert.Equal(eligible, m.gc.defuseTimeCount > 0f);
    }

    [Fact]
    public void Hint_volumes_show_once_and_the_bomb_spot_lights_the_bomb_button()
    {
        using var m = new MissionScene();
        var volume = new GameObject("Hint");
        var hint = volume.AddComponent<HintsDetector>();
        hint.hintsTitle = "COVER";
        hint.hintsDescription = "Stay low";
        m.gc.OnPlayerTrigger(volume, true);
        Assert.True(m.ui.hintsPopUp!.activeSelf);
        Assert.Equal("COVER", m.ui.hintTitleText!.text);
        // Switching the volume off on entry is what keeps its hint from showing again.
        Assert.False(volume.activeSelf);
        m.world.StepSeconds(m.ui.hintsShowTime + 0.1);
        Assert.False(m.ui.hintsPopUp.activeSelf);

        var glow = m.ui.uiWeapons.bomb!.transform.GetChild(0).gameObject;
        OnSpot(m);
        Assert.True(glow.activeSelf);
        m.gc.OnPlayerTrigger(m.spot.gameObject, false);
        Assert.False(glow.activeSelf);
    }

    [Fact]
    public void A_hurdle_hides_its_bomb_and_a_blast_path_hides_hurdles_near_the_bomb()
    {
        using var m = new MissionScene();
        var hidden = new GameObject("HiddenBomb");
        var hurdle = new Prefab("Hurdle", r => r.AddComponent<HurdleBehaviour>().bomb = hidden).Instantiate();
        Assert.False(hidden.activeSelf);
        hurdle.tag = Tags.Hurdle;
        hurdle.AddComponent<BoxCollider>();
        // Two metres from the spot is near enough for OpenPath to clear the hurdle.
        hurdle.transform.position = MissionScene.SpotPosition + new Vector3(2, 0, 0);
        m.PlantNow();
        m.world.Step();
        m.bomb.OpenPath();
        Assert.False(hurdle.activeSelf);
    }
}
