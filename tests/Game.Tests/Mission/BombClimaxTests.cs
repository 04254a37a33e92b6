/*
 * Plays shipped missions in a GameTestWorld to follow the bomb from the prompt through the typed
 * code to the explosion, and uses a bare TestWorld for the flash and the allocation checks. The
 * mission tests first go through the briefing, then place the player on a bomb spot and drive
 * planting with simulated keys. State is read back from GameController.instance, which belongs to
 * the mission just built, so the world has to exist before the controller is fetched. Waits are
 * bounded in frames, and each names the stage it was waiting for.
 */
using BreachPoint.Content.Art;
using BreachPoint.Engine;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Enemies;
using BreachPoint.Flow;
using BreachPoint.Mission;
using BreachPoint.Platform.Ui;
using BreachPoint.Setup;
using BreachPoint.Waves;
using KS;

namespace BreachPoint.Game.Tests.Mission;

/// The bomb's climax in the shipped missions: the prompt on a bomb spot, the planting view typing the code, and the
/// blast where the bomb was.
[Collection(MissionCollection.Name)]
public class BombClimaxTests
{
    /// <summary>
    /// Brings a mission to the point where the player has control. The briefing's button appears
    /// only once its text is typed, so confirming has to wait for it. After that both the HUD and
    /// gameplay input must be on, since keys sent earlier would not reach the player. The caller
    /// owns the returned world and disposes it.
    /// </summary>
    static GameTestWorld Mission(int level, PlayerType side)
    {
        var world = GameTestWorld.Mission(level, side);
        var ui = GameController.instance!.ui!;
        world.StepUntil(() => ui.okMsgButton!.gameObject.activeInHierarchy, 900, "the briefing typed");
        ui.OnBriefingConfirmed();
        world.StepUntil(() => ui.hudParent!.activeInHierarchy && ScreenStack.For(world.runtime).gameplayInput, 300, "play");
        return world;
    }

    /// <summary>
    /// Places the player directly instead of walking. The character is disabled while the position
    /// is written and enabled again afterwards, so the jump is a placement and not a movement for
    /// it to resolve.
    /// </summary>
    static void Carry(GameController gc, Vector3 to)
    {
        var rig = gc.kit!;
        rig.character!.enabled = false;
        rig.transform.position = to;
        rig.character.enabled = true;
    }

    /// <summary>
    /// The spots are children of playerBombCollider, and the first child is used, raised by 0.1.
    /// The cast means this works only in missions whose handler is a KS.LevelHandler.
    /// </summary>
    static Vector3 FirstSpot(GameController gc) => ((KS.LevelHandler)gc.levelHandler!).playerBombCollider!.transform.GetChild(0).position + new Vector3(0f, 0.1f, 0f);

    /// Plants at the first spot with the keys, as a player does: E on the spot, then E held in the planting view.
    static void PlantAtFirstSpot(GameTestWorld world, GameController gc)
    {
        Carry(gc, FirstSpot(gc));
        world.StepUntil(() => gc.playerOnBombSpot, 120, "on the bomb spot");
        world.input.PressKey(Key.E);
        // An active bomb HUD is not enough: it must also be the top modal before E is held, so
        // that the key goes to the planting view and not to a screen above it.
        world.StepUntil(() => gc.ui!.bombHUD!.activeInHierarchy && ScreenStack.For(world.runtime).topModal == gc.ui.bombHUD.GetComponent<UiScreen>(), 400, "the planting view");
        world.input.SetKey(Key.E, true);
        // E stays down until the held time has passed requiredTime; letting go sooner would leave
        // the plant short.
        world.StepUntil(() => gc.plantBomb!.currentTime > gc.plantBomb.requiredTime, 60 * 7, "the plant held");
        world.input.SetKey(Key.E, false);
    }

    /// <summary>
    /// Goes through each wave level in a fresh world and checks two sources of bombs: those placed
    /// in the level's tree and the one its bomber carries.
    /// </summary>
    [Fact]
    public void Every_bomb_of_every_level_and_every_bombers_bomb_carries_the_blast_and_a_code_display()
    {
        int bombLevels = 0;
        foreach (int n in WaveMission.Levels)
        {
            using var world = GameTestWorld.Mission(n, PlayerType.Terrorist);
            // Levels are numbered from 1 but stored from index 0, so level 1 is levels[0].
            var tree = GameController.instance!.levels[n - 1]!;
            // Inactive objects are included, since a bomb may be switched off until it is planted.
            var bombs = tree.GetComponentsInChildren<PlantedBombBehaviour>(true);
            if (bombs.Length > 0) bombLevels++;
            foreach (var b in bombs)
            {
                Assert.Same(BombBlast.Prefab, b.blastEffect);
                Assert.NotNull(b.showDigit);
            }
            // A level without this handler has no bomber template to check, so only its placed
            // bombs count.
            if (tree.GetComponent<LevelHandler>() is not { } waves) continue;
            var bomber = waves.enemyBomberTemplate!.Instantiate();
            // The bomber and its bomb are both instantiated, so the check covers what a spawned
            // bomber would really leave behind.
            var carried = bomber.GetComponent<BomberEnemyAI>()!.blastBomb!.Instantiate();
            Assert.Same(BombBlast.Prefab, carried.GetComponent<PlantedBombBehaviour>()!.blastEffect);
            EngineObject.Destroy(carried);
            EngineObject.Destroy(bomber);
        }
        // Without this count the test would pass even if the search found no bombs at all.
        Assert.True(bombLevels >= 3, $"bomb levels: {bombLevels}");
    }

    [Fact]
    public void The_plant_prompt_shows_on_a_bomb_spot_and_hides_off_it_and_after_the_plant()
    {
        using var world = Mission(1, PlayerType.Terrorist);
        var gc = GameController.instance!;
        var prompt = gc.ui!.newBombButton!;
        Assert.False(prompt.activeInHierarchy);
        Carry(gc, FirstSpot(gc));
        world.StepUntil(() => prompt.activeInHierarchy, 120, "the prompt on the spot");
        // Walked off the spot.
        world.input.SetKey(Key.S, true);
        // Hiding is checked with activeSelf: activeInHierarchy would also turn false when a parent
        // is hidden, and would not prove that the prompt itself was switched off.
        world.StepUntil(() => !prompt.activeSelf, 180, "the prompt gone off the spot");
        world.input.SetKey(Key.S, false);
        Assert.False(gc.playerOnBombSpot);
        PlantAtFirstSpot(world, gc);
        // The planting view has to close as well, so the wait needs both the planted bomb and the
        // HUD before the prompt is looked at.
        world.StepUntil(() => gc.plantedBomb is not null && gc.ui.hudParent!.activeInHierarchy, 60 * 6, "back in play with the bomb planted");
        Assert.False(prompt.activeSelf);
        // Half a minute's worth is not needed: 30 further frames are enough to catch a prompt that
        // comes back while the player is still at the spot.
        world.Step(30);
        Assert.False(prompt.activeSelf, "a planted spot offers no plant");
    }

    [Fact]
    public void The_hands_type_five_digits_on_the_keypad_and_the_planted_bomb_shows_that_code()
    {
        using var world = Mission(1, PlayerType.Terrorist);
        var gc = GameController.instance!;
        var plant = gc.plantBomb!;
        var keys = plant.eventsReceiver!;
        var hands = plant.animatedBombWitghHands!;
        // Arms, and the keypad's display on the bomb in the hands.
        Assert.NotNull(hands.transform.Find("RightArm"));
        Assert.NotNull(hands.transform.Find("LeftArm"));
        Assert.True(keys.showDigit!.transform.IsChildOf(plant.BombwithInAnimatedHands!.transform));
        // The key receiver shares its object with the hands' Animator, which is where the typing
        // clip's events are delivered.
        Assert.Same(hands, keys.gameObject);

        Carry(gc, FirstSpot(gc));
        world.StepUntil(() => gc.playerOnBombSpot, 120, "on the bomb spot");
        world.input.PressKey(Key.E);
        world.StepUntil(() => gc.ui!.bombHUD!.activeInHierarchy && ScreenStack.For(world.runtime).topModal == gc.ui.bombHUD.GetComponent<UiScreen>(), 400, "the planting view");
        // Typed one key at a time while the button is held: the display only grows.
        world.input.SetKey(Key.E, true);
        var animator = hands.GetComponent<Animator>()!;
        var seen = new List<int>();
        bool typing = false;
        // The condition also does the sampling. On each check it notes whether the typing state is
        // playing and records the display's length when that has changed. It ends once isPlant is
        // false with some time counted; the time test keeps a hold that has not begun from passing
        // as a finished one.
        world.StepUntil(() =>
        {
            typing |= animator.GetCurrentAnimatorStateInfo(0).IsName(PlantingView.TypeState);
            int n = keys.showDigit.text.Length;
            if (seen.Count == 0 || seen[^1] != n) seen.Add(n);
            return !plant.isPlant && plant.currentTime > 0f;
        }, 60 * 7, "the plant held");
        world.input.SetKey(Key.E, false);
        Assert.True(typing, "the typing clip played");
        // The display must start empty and grow by one digit at a time. A lost frame of typing
        // would show as 0, 1, 3, and a cleared display as a step back to 0.
        Assert.Equal([0, 1, 2, 3, 4, 5], seen);
        string code = keys.showDigit.text;
        Assert.Matches("^[0-9]{5}$", code);
        // The code is copied to plantedBombDigits, and the later checks follow the same text to
        // the lone bomb and to the bomb armed in the level.
        Assert.Equal(code, plant.plantedBombDigits);

        // The hands set the bomb down: the lone bomb shows the code where the placed bomb rests.
        world.StepUntil(() => plant.justBomb!.activeInHierarchy, 30, "the bomb set down");
        Assert.Equal(code, plant.justBombText!.text);
        // The bomb in the view must rest within a thousandth of a unit of magicBomb, so nothing
        // appears to jump when one takes over from the other.
        Assert.True(Vector3.Distance(plant.magicBomb!.transform.position, plant.justBomb!.transform.position) < 1e-3f);
        // The animator may still be blending out of the typing state, so the placing state counts
        // whether it is current or next.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(PlantingView.PlaceState) || animator.GetNextAnimatorStateInfo(0).IsName(PlantingView.PlaceState));

        world.StepUntil(() => gc.plantedBomb is not null, 60 * 5, "the bomb armed at the spot");
        Assert.Equal(code, gc.plantedBombBehaviour!.showDigit!.text);
        Assert.Same(gc.plantedBomb, gc.plantedBombBehaviour.gameObject);
    }

    /// The countdown's end sets the bomb off: the blast is made where the bomb stood, with fire, smoke, debris, a flash
    /// that lights the world for a moment and the explosion's sound; then it clears away and the light is the level's.
    [Theory]
    [InlineData(PlayerType.Terrorist)]
    [InlineData(PlayerType.CounterTerrorist)]
    public void The_blast_goes_off_where_the_bomb_was(PlayerType side)
    {
        using var world = Mission(1, side);
        var gc = GameController.instance!;
        // The countdown is shortened before anything is planted, so that the bomb starts with the
        // short time.
        gc.bombExplosionTime = 6;
        if (side == PlayerType.Terrorist) PlantAtFirstSpot(world, gc);
        // On the Terrorist side the bomb was planted just above. On the other side the test plants
        // nothing and waits up to 5400 frames for the mission's enemies to do it.
        world.StepUntil(() => gc.plantedBomb is not null && gc.plantedBombBehaviour is not null, 60 * 90, "a bomb planted");
        // Out of the blast's reach, so that the level is not ended by the player's death.
        if (side == PlayerType.Terrorist) Carry(gc, gc.plantedBomb!.transform.position + new Vector3(0f, 0.1f, -gc.bombDamageRadius - 8f));
        // The position and the ambient light are taken before the blast, because both are compared
        // with afterwards and the flash changes the light.
        var at = gc.plantedBomb!.transform.position;
        var ambient = RenderSettings.ambientLight;

        world.StepUntil(() => gc.isBombBlast, 60 * 10, "the blast");
        // The blast is found by its prefab's name, so an instance must keep that name unchanged.
        var blast = GameObject.Find(BombBlast.Prefab.name);
        Assert.NotNull(blast);
        Assert.True(Vector3.Distance(at, blast!.transform.position) < 1e-3f, $"blast at {blast.transform.position}, bomb at {at}");
        // One more step gives the particle systems time to emit before their counts are read.
        world.Step();
        foreach (var part in new[] { "Fireball", "Smoke", "Debris", "Flash" })
            Assert.True(blast.transform.Find(part)!.GetComponent<ParticleSystem>()!.particleCount > 0, part);
        Assert.Same(BombBlast.Puff, blast.transform.Find("Smoke")!.GetComponent<ParticleSystem>()!.texture);
        var sound = blast.GetComponent<AudioSource>()!;
        Assert.Same(GameSounds.Explosion, sound.clip);
        Assert.True(sound.isPlaying);
        Assert.True(RenderSettings.ambientLight.r > ambient.r + 0.5f, "the flash lights the level");
        var extras = blast.GetComponentInChildren<Platform.Effects.BlastEffect>()!;
        Assert.True(extras.flashLight is { enabled: true, type: LightType.Point } l && l.intensity > 0f && l.range >= 10f, "a point light at the blast");
        var scorches = Platform.FirstPerson.ImpactEffects.current!.Decals(Platform.Effects.DecalKind.Scorch);
        // Exactly one scorch is expected: none would mean the mark was not made, two that the
        // blast had marked the ground twice.
        Assert.Equal(1, scorches.count);
        Assert.True(Vector3.Distance(scorches.CentreOf(0), at) < 0.3f, $"scorch at {scorches.CentreOf(0)}, bomb at {at}");

        world.StepSeconds(1.0);
        Assert.False(extras.flashLight!.enabled, "the light goes out");
        // The flash has to return the ambient light to its earlier value, here to four decimals,
        // and not merely dim it.
        Assert.Equal(ambient.r, RenderSettings.ambientLight.r, 4);
        Assert.Equal(ambient.g, RenderSettings.ambientLight.g, 4);
        Assert.Equal(ambient.b, RenderSettings.ambientLight.b, 4);
        // Only the Terrorist run goes on to the end, where the explosion completes the mission;
        // the other run stops after the light checks.
        if (side == PlayerType.Terrorist)
        {
            world.StepSeconds(BombBlast.Lifetime);
            Assert.False(blast.Exists(), "the blast clears away");
            Assert.True(gc.isGameComplete);
        }
    }

    [Fact]
    public void Overlapping_flashes_give_back_exactly_the_light_they_added()
    {
        using var w = new Engine.Testing.TestWorld();
        var before = new Color(0.2f, 0.25f, 0.3f);
        RenderSettings.ambientLight = before;
        var a = w.Create("A").AddComponent<BlastFlash>();
        w.Step(10);
        // The second flash starts while the first is still adding light. If each saved the ambient
        // value and put it back, this one would save 0.2 plus the first one's share as red and
        // leave the level too bright.
        var b = w.Create("B").AddComponent<BlastFlash>();
        w.Step(5);
        Assert.True(RenderSettings.ambientLight.r > before.r);
        // Switching the first flash off part-way must take back its remaining share, while the
        // second runs to its own end.
        a.gameObject.SetActive(false);
        w.StepSeconds(1.0);
        Assert.Equal(before.r, RenderSettings.ambientLight.r, 5);
        Assert.Equal(before.b, RenderSettings.ambientLight.b, 5);
        // A finished flash disables itself, so it does no further work each frame.
        Assert.False(b.enabled);
    }

    /// <summary>
    /// Measures three phases separately: hands at rest, hands typing, and a blast under way. A
    /// complete plant and blast run first, so that one-time costs such as lazily built data do not
    /// count against the frames measured.
    /// </summary>
    [Fact]
    public void The_planting_view_and_a_blast_allocate_nothing_per_frame()
    {
        using var w = new Engine.Testing.TestWorld();
        var view = PlantingView.Build(w.Create("Mission").transform);
        view.hands.SetActive(true);
        // Once through everything first: a whole plant and a whole blast.
        view.animator.SetBool("startBombPlant", true);
        w.StepSeconds(PlantingView.TypingSeconds + 0.5);
        // The typing flag is cleared before the trigger is set, so the animator leaves typing for
        // the placing motion.
        view.animator.SetBool("startBombPlant", false);
        view.animator.SetTrigger("throwBomb");
        w.StepSeconds(2.0);
        BombBlast.Prefab.Instantiate(Vector3.Zero, Quaternion.Identity);
        w.StepSeconds(BombBlast.Lifetime + 0.5);
        long Over(int frames)
        {
            // The counter covers this thread only, so the figure is what the stepped frames
            // allocate here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Step(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long holding = Over(240);
        // Typing between two key presses (the presses themselves build the code's text).
        view.animator.SetBool("startBombPlant", true);
        // Two steps let the animator enter typing before the count begins. The 24 frames are few
        // enough to fall between key presses, and the state check afterwards confirms that typing
        // was still going on.
        w.Step(2);
        long typing = Over(24);
        Assert.True(view.animator.GetCurrentAnimatorStateInfo(0).IsName(PlantingView.TypeState));
        // The hands are switched off so that the last figure belongs to the blast alone, and the
        // three steps keep the cost of creating it out of the count.
        view.hands.SetActive(false);
        BombBlast.Prefab.Instantiate(Vector3.Zero, Quaternion.Identity);
        w.Step(3);
        long blasting = Over(240);
        Assert.True(holding <= 0 && typing <= 0 && blasting <= 0, $"holding {holding}, typing {typing}, blast {blasting} bytes");
    }
}
