/*
 * Builds each kind of enemy through EnemyPrefabs, or from a level file, and checks its parts and
 * how it answers to hits, flashes, movement and animator triggers. Most tests open a TaskScene,
 * place an enemy under its level, step the world and then inspect or act on the enemy. Damage
 * enters at different depths: through the game controller's OnWeaponHit, through a HitPoint, or
 * through Damage.Deliver on a collider. Animator states are mostly awaited with StepUntil, because
 * a change of state shows only as the world advances.
 */
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Levels;
using BreachPoint.Engine;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Enemies;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;
using EnemyType = BreachPoint.Enemies.Enemies;

namespace BreachPoint.Game.Tests.Enemies;

/// The dressed enemies a level places: their parts and components, their animators and what the animators play.
public class EnemyPrefabTests
{
    /// <summary>
    /// A kind that matches no case falls through to the hostage's controller, so a misspelt kind in
    /// a test row would be checked against that one.
    /// </summary>
    static AnimatorController ControllerOf(string kind) => kind switch
    {
        "patrol" => EnemyAnimators.Patrol,
        "terrorist" => EnemyAnimators.Terrorist,
        "simple" => EnemyAnimators.Simple,
        _ => EnemyAnimators.Hostage,
    };

    /// <summary>
    /// Parameters are written as name:type and states as layer:name, separated by spaces, so
    /// "3:Rifle_Reload_2" is the state Rifle_Reload_2 on layer 3. A name containing a space or
    /// colon would not survive the splitting.
    /// </summary>
    [Theory]
    [InlineData("patrol", "State_ID:Float Alerted:Bool Hit_1:Trigger Hit_2:Trigger Hit_3:Trigger", "0:Hit_1 0:Hit_2 0:Hit_3")]
    [InlineData("terrorist",
        "Vertical:Float Horizontal:Float InputMagnitude:Float StandingPose:Float VerAimAngle:Float HorAimAngle:Float IsShoot:Bool IsDead:Bool " +
        "isCrouch:Bool isFlash:Bool IsStopRU:Bool IsStopLU:Bool isCoverLeft:Bool isCoverRight:Bool HitTrg:Trigger ReloadTrg:Trigger",
        "3:Rifle_Reload_2 2:flashed 2:Hit 0:Dead 0:Crouch")]
    [InlineData("simple", "aimPlayer:Bool crouch:Bool Run:Bool flashed:Bool Fire:Trigger dieByBullet:Trigger dieByGrenade1:Trigger dieByGrenade2:Trigger",
        "0:IdleUnAware 0:aimPlayer 0:crouch 0:Run 0:flashed 1:Fire 0:dieByBullet 0:dieByGrenade1 0:dieByGrenade2")]
    [InlineData("hostage", "", "0:TiedUp")]
    public void Each_animator_carries_the_parameters_and_states_its_enemy_uses(string kind, string parameters, string states)
    {
        using var world = new TestWorld();
        var c = ControllerOf(kind);
        // The hostage has no parameters. Splitting its empty string without RemoveEmptyEntries
        // would yield one empty entry, and reading the type after the colon would then throw.
        foreach (var p in parameters.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, type) = (p.Split(':')[0], Enum.Parse<AnimatorControllerParameterType>(p.Split(':')[1]));
            // SingleOrDefault gives null for a missing parameter and throws for one declared
            // twice. Parameters beyond the list are not noticed.
            var found = c.parameters.SingleOrDefault(x => x.name == name);
            Assert.True(found is not null, $"{kind} lacks parameter {name}");
            Assert.Equal(type, found!.type);
        }
        foreach (var s in states.Split(' '))
        {
            int layer = int.Parse(s.Split(':')[0]);
            string name = s.Split(':')[1];
            Assert.True(c.layers[layer].FindState(name) is not null, $"{kind} lacks state {name} on layer {layer}");
        }
    }

    [Fact]
    public void A_patrol_is_built_with_tagged_hit_points_relays_a_detector_and_its_route()
    {
        using var s = new TaskScene();
        var e = EnemyPrefabs.Patrol(new Vector3(0, 0, 20), 180f, new PatrolOptions { waypoints = [new(0, 0, 20), new(4, 0, 20)] }, s.level.transform);
        s.world.Step();
        var parts = e.GetComponentsInChildren<FpsDamageRelay>();
        // Several parts may share a tag, hence Distinct. Order sorts the tags by name, so the
        // expected list must be alphabetical too.
        Assert.Equal(["Body", "Head", "Legs"], parts.Select(p => p.gameObject.tag).Distinct().Order());
        // Each relay sits beside a HitPoint whose _Parent is the enemy, and this link is what
        // carries a hit on a limb to the shared health.
        Assert.All(parts, p => Assert.Same(e, p.GetComponent<HitPoint>()!._Parent));
        Assert.All(parts, p => Assert.NotNull(p.hitPoint));
        // The detector has to be a trigger so that it notices what enters without blocking it. Its
        // radius is 10 when the options do not set one.
        Assert.True(e.Detector!.GetComponent<SphereCollider>()!.isTrigger);
        Assert.Equal(10f, e.Detector.GetComponent<SphereCollider>()!.radius);
        Assert.Equal([new Vector3(0, 0, 20), new Vector3(4, 0, 20)], e.CurrentWaypoints);
        Assert.Same(EnemyAnimators.Patrol, e.Anim!.runtimeAnimatorController);
        Assert.NotNull(e.GunObject);
        Assert.False(e.Muzzle!.activeSelf);
    }

    /// <summary>
    /// Each row fires the same 40 damage. A head hit takes 25 and counts as a head shot, leaving 75
    /// health, while body and legs lose the full 40 and leave 60.
    /// </summary>
    [Theory]
    [InlineData(Tags.Head, 25f, 1)]
    [InlineData(Tags.Body, 40f, 0)]
    [InlineData(Tags.Legs, 40f, 0)]
    public void A_shot_on_a_patrols_part_reaches_it_through_the_relay(string tag, float lost, int headShots)
    {
        using var s = new TaskScene();
        var e = EnemyPrefabs.Patrol(new Vector3(0, 0, 20), 180f, parent: s.level.transform);
        s.world.Step();
        var part = e.GetComponentsInChildren<FpsDamageRelay>().First(p => p.gameObject.CompareTag(tag)).GetComponent<Collider>()!;
        // The controller receives only the collider that was struck, so the enemy loses health
        // only if the relay on that part passes the hit on.
        s.gc.OnWeaponHit(new WeaponHit(part, 40f, part.transform.position, -Vector3.UnitZ, Vector3.UnitZ, 2, explosion: false, 1f));
        Assert.Equal(100f - lost, e.TotalHelath);
        Assert.Equal(headShots, s.gc.headShots);
        Assert.True(e.Alerted);
    }

    [Fact]
    public void A_killed_patrol_is_replaced_by_a_falling_ragdoll_and_counted()
    {
        // With a total of two, a single kill can be counted without reaching the task's goal.
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 2; });
        var e = EnemyPrefabs.Patrol(new Vector3(0, 0, 20), 180f, parent: s.level.transform);
        s.world.Step();
        var body = e.GetComponentsInChildren<HitPoint>().First(p => p.gameObject.CompareTag(Tags.Body));
        // The fourth hit uses up the 100 health and the fifth lands on a patrol already at zero.
        // The count of one below shows that the extra hit is not a second kill.
        for (int i = 0; i < 5; i++) body.ApplyDamage(25f, false);
        s.world.Step();
        // The enemy object goes away and a separate falling body takes its place, so code holding
        // a reference to the patrol must expect it to be destroyed.
        Assert.True(e.IsDestroyed);
        Assert.Equal(1, s.tasks.killedEnemies);
        var corpse = Assert.Single(EngineObject.FindObjectsOfType<FallingBody>());
        Assert.True(corpse.GetComponent<Ragdoll>()!.isRagdoll);
    }

    [Theory]
    [InlineData(EnemyType.Select)]
    [InlineData(EnemyType.Chief)]
    [InlineData(EnemyType.Commandor)]
    [InlineData(EnemyType.Soldier)]
    [InlineData(EnemyType.Ranger)]
    [InlineData(EnemyType.Roof)]
    [InlineData(EnemyType.rocketLauncher)]
    [InlineData(EnemyType.Tactical)]
    [InlineData(EnemyType.CustomCover)]
    [InlineData(EnemyType.TacticalExpert)]
    public void A_terrorist_of_each_type_is_built_armed_with_head_and_body_boxes_and_a_body_to_leave(EnemyType type)
    {
        using var s = new TaskScene();
        var t = EnemyPrefabs.Terrorist(new Vector3(0, 0, 20), 180f, new TerroristOptions { type = type }, s.level.transform);
        s.world.Step();
        Assert.Equal(type, t.TypeOfEnemies);
        // Unlike the patrol, a terrorist has no box tagged for the legs, and a set that included
        // one would fail the comparison.
        var tags = t.GetComponentsInChildren<BoxCollider>().Select(c => c.gameObject.tag).ToHashSet();
        Assert.Equal([Tags.Body, Tags.Head], tags.Order());
        Assert.NotNull(t.bullet);
        Assert.NotNull(t.bulletSpawnPoint);
        Assert.NotNull(t.gun);
        Assert.Same(EnemyAnimators.Terrorist, t.anim!.runtimeAnimatorController);
        Assert.NotNull(t.deadReplacement);
        // The replacement is only a prefab until it is instantiated, so a copy is made to show
        // that it has rigidbodies to fall with.
        var body = t.deadReplacement!.Instantiate(Vector3.Zero, Quaternion.Identity, null);
        Assert.NotEmpty(body.GetComponentsInChildren<Rigidbody>());
    }

    [Fact]
    public void A_flashed_terrorist_plays_flashed_until_its_sight_returns()
    {
        using var s = new TaskScene();
        var t = EnemyPrefabs.Terrorist(new Vector3(0, 0, 20), 180f, parent: s.level.transform);
        t.initialFlashTime = 2f;
        s.world.StepSeconds(1.1);
        // Layer 2 rests in "Empty". Checking that before the flash gives meaning to the return to
        // "Empty" at the end.
        Assert.True(t.anim!.GetCurrentAnimatorStateInfo(2).IsName("Empty"));
        t.MakeEnemyFlash();
        // The three waits follow the flash in order: the state starts, isFlashed clears, and only
        // then is the animator given time to leave the state.
        s.world.StepUntil(() => t.anim.GetCurrentAnimatorStateInfo(2).IsName("flashed"), 30, "flashed playing");
        s.world.StepUntil(() => !t.isFlashed, 180, "sight back");
        s.world.StepUntil(() => t.anim.GetCurrentAnimatorStateInfo(2).IsName("Empty"), 60, "flash over");
    }

    [Fact]
    public void A_terrorists_reload_trigger_plays_the_reload_state_on_layer_3()
    {
        using var s = new TaskScene();
        var t = EnemyPrefabs.Terrorist(new Vector3(0, 0, 20), 180f, parent: s.level.transform);
        s.world.Step();
        // The trigger is set directly on the animator, so this checks its wiring and not when a
        // terrorist decides to reload. Layer and state come from TerroristController's constants,
        // which must match the animator.
        t.anim!.SetTrigger("ReloadTrg");
        s.world.StepUntil(() => t.anim.GetCurrentAnimatorStateInfo(TerroristController.ReloadLayer).IsName(TerroristController.ReloadState), 10, "reloading");
    }

    [Theory]
    [InlineData(SimpleBehaviour.Stationary, typeof(EnemyStationary))]
    [InlineData(SimpleBehaviour.Strafing, typeof(EnemyStrafer))]
    [InlineData(SimpleBehaviour.Running, typeof(EnemyRunner))]
    [InlineData(SimpleBehaviour.Hiding, typeof(EnemyHider))]
    public void A_simple_enemy_carries_the_one_behaviour_it_is_built_with(SimpleBehaviour behaviour, Type component)
    {
        using var s = new TaskScene();
        var e = EnemyPrefabs.Simple(new Vector3(0, 0, 20), 180f, new SimpleOptions { behaviour = behaviour }, s.level.transform);
        s.world.Step();
        Assert.Same(e.gameObject.GetComponent(component), e.behaviour);
        // GetComponents also finds derived types, so this fails if a second behaviour of another
        // class were left on the enemy.
        Assert.Single(e.GetComponents<EnemyBehaviour>());
        // The colliders array must cover each box on the body, since other tests strike the enemy
        // and check its disabled boxes through that array.
        Assert.Equal(e.GetComponentsInChildren<BoxCollider>().Length, e.colliders.Length);
        Assert.Contains(e.colliders, c => c.CompareTag(Tags.Head));
        Assert.False(e.bulletPoint!.GetChild(0).gameObject.activeSelf);
        Assert.True(e.animator!.GetCurrentAnimatorStateInfo(0).IsName(EnemyAnimators.IdleUnAware));
    }

    [Fact]
    public void A_simple_enemy_woken_aims_flashed_staggers_and_shot_dies_by_bullet()
    {
        using var s = new TaskScene();
        var e = EnemyPrefabs.Simple(new Vector3(0, 0, 20), 180f, parent: s.level.transform);
        s.world.Step();
        bool Playing(string state) => e.animator!.GetCurrentAnimatorStateInfo(0).IsName(state);
        // The order matters: the enemy is woken, flashed and then shot, and each wait confirms one
        // state is playing before the next event arrives.
        e.sawPlayerInRange(s.player);
        s.world.StepUntil(() => Playing("aimPlayer"), 30, "aiming");
        e.hitByFlash(e.transform.position);
        s.world.StepUntil(() => Playing("flashed"), 60, "flashed");
        var head = e.colliders.First(c => c.CompareTag(Tags.Head));
        s.gc.OnWeaponHit(new WeaponHit(head, 150f, head.transform.position, -Vector3.UnitZ, Vector3.UnitZ, 2, explosion: false, 1f));
        // isDead is true as soon as the hit returns, with no step in between. The dying animation
        // follows later, and by then the hit boxes must be off.
        Assert.True(e.isDead);
        s.world.StepUntil(() => Playing("dieByBullet"), 30, "dying");
        Assert.All(e.colliders, c => Assert.False(c.enabled));
    }

    [Fact]
    public void A_grenade_reaching_several_hit_boxes_of_a_simple_enemy_hurts_it_once()
    {
        using var s = new TaskScene();
        // With 200 health the enemy outlives one blast, so the loss can be measured. It falls by
        // 120 to 80, and counting the blast twice would take 240 and kill it.
        var e = EnemyPrefabs.Simple(new Vector3(0, 0, 20), 180f, new SimpleOptions { hp = 200 }, s.level.transform);
        s.world.Step();
        // All deliveries name the same origin, five units in front of the enemy, just as boxes
        // caught in one explosion would.
        var blast = e.transform.position + new Vector3(0f, 0f, -5f);
        foreach (var box in e.colliders)
            Damage.Deliver(box, new DamageInfo(50f, DamageKind.Explosion, box.transform.position, Vector3.UnitZ, 4, s.player, box) { origin = blast });
        Assert.Equal(80, e.HP);
        Assert.False(e.isDead);
    }

    [Fact]
    public void A_moving_body_drives_its_gait_by_its_own_speed_and_direction()
    {
        using var s = new TaskScene();
        var e = EnemyPrefabs.Simple(new Vector3(0, 0, 20), 180f, new SimpleOptions { behaviour = SimpleBehaviour.Strafing }, s.level.transform);
        s.world.Step();
        for (int i = 0; i < 60; i++)
        {
            // The body is moved by its position alone, so the gait values must be worked out from
            // the distance covered. Multiplying by deltaTime keeps the speed at 2 units a second
            // whatever the step length, and MoveX should settle near 2.
            e.transform.position += new Vector3(-2f * s.world.runtime.time.deltaTime, 0f, 0f);
            s.world.Step();
        }
        // Facing -z, moving towards -x is moving to its own right.
        Assert.InRange(e.animator!.GetFloat(EnemyAnimators.MoveX), 1.7f, 2.3f);
        Assert.InRange(e.animator.GetFloat(EnemyAnimators.MoveZ), -0.2f, 0.2f);
    }

    [Fact]
    public void A_hostage_sits_tied_up()
    {
        using var s = new TaskScene();
        var h = EnemyPrefabs.Hostage(new Vector3(0, 0, 10), 0f, s.level.transform);
        s.world.Step();
        // Hostage returns the animator itself, and the tied-up state has to be playing without any
        // trigger or parameter being set.
        Assert.True(h.GetCurrentAnimatorStateInfo(0).IsName(BreachPoint.Mission.HostageLevelController.TiedUp));
    }

    /// <summary>
    /// Climbs from the folder the tests run in until it finds the one holding BreachPoint.slnx, so
    /// the depth of the build output does not matter. If no parent holds it, dir ends as null and
    /// the return line throws.
    /// </summary>
    static string DebugRoom()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BreachPoint.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "docs", "debug", "enemies.json");
    }

    [Fact]
    public void A_level_file_places_every_task_kind_through_the_registry()
    {
        using var s = new TaskScene();
        // Navigation is not baked because the test looks only at what was placed, and nobody has
        // to walk.
        var level = LevelBuilder.Build(LevelFile.Load(DebugRoom(), GameContent.Default), GameContent.Default, bakeNavigation: false);
        s.world.Step();
        Assert.Single(level.GetComponentsInChildren<ShipEnemy>());
        // Sequences are compared in order, so rearranging the enemies in the debug room's file
        // would break this and the next assertion even with the same enemies present.
        Assert.Equal([EnemyType.Soldier, EnemyType.Chief, EnemyType.rocketLauncher],
            level.GetComponentsInChildren<TerroristController>().Select(t => t.TypeOfEnemies));
        Assert.Equal([typeof(EnemyStationary), typeof(EnemyStrafer), typeof(EnemyHider)],
            level.GetComponentsInChildren<EnemyBase>().Select(b => b.behaviour!.GetType()));
        // The hostage is listed among the level's props and not found as an enemy component.
        Assert.Equal("Hostage", Assert.Single(level.props).name);
        var guard = level.GetComponentInChildren<ShipEnemy>()!;
        Assert.Equal(2, guard.CurrentWaypoints.Length);
        Assert.Equal("Guard", guard.name);
    }
}
