/*
 * Checks the drawn bodies of the game's people against recorded facts: headgear, guns, shared
 * meshes, coarser far meshes, renderer counts and colliders. Make builds a person from a short
 * kind name, and Renderers, Part and Layout read the finished object by the names of its parts and
 * bones, so renaming a part breaks these tests. Layout turns the colliders into text and Fnv turns
 * that text into one number to compare. The last class takes its soldier and bomber from a
 * mission's level handler instead, to check which uniform the player's side gives them.
 */
using System.Globalization;
using System.Text;
using BreachPoint.Engine;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Enemies;
using BreachPoint.Waves;
using BreachPoint.Mission;
using UltimateAIPack;
using EnemyType = BreachPoint.Enemies.Enemies;

namespace BreachPoint.Game.Tests.Characters;

/// The drawn bodies of every kind of person: what each wears, that a crowd shares its meshes, that a body is few
/// renderers, and that dressing left every collider as it was.
[Collection(CharacterTests.Name)]
public class SoldierLooksTests
{
    /// <summary>
    /// Some builders give back a component, whose object is taken; the bomber and the corpse are
    /// prefabs and have to be instantiated. A kind that is not listed throws, so a misspelt row
    /// fails instead of testing another body.
    /// </summary>
    static GameObject Make(string kind) => kind switch
    {
        "waveT" => WaveEnemy.Build(Vector3.Zero, 0f).gameObject,
        "waveCT" => WaveEnemy.Build(Vector3.Zero, 0f, new WaveEnemyOptions { uniform = Uniform.CounterTerrorist }).gameObject,
        "bomber" => Bomber.Prefab().Instantiate(Vector3.Zero, Quaternion.Identity),
        "patrol" => EnemyPrefabs.Patrol(Vector3.Zero, 0f).gameObject,
        "terrorist" => EnemyPrefabs.Terrorist(Vector3.Zero, 0f).gameObject,
        "chief" => EnemyPrefabs.Terrorist(Vector3.Zero, 0f, new TerroristOptions { type = EnemyType.Chief }).gameObject,
        "rocket" => EnemyPrefabs.Terrorist(Vector3.Zero, 0f, new TerroristOptions { type = EnemyType.rocketLauncher }).gameObject,
        "simple" => EnemyPrefabs.Simple(Vector3.Zero, 0f).gameObject,
        "hostage" => EnemyPrefabs.Hostage(Vector3.Zero, 0f).gameObject,
        "corpse" => EnemyPrefabs.Corpse(Outfit.Patrol).Instantiate(Vector3.Zero, Quaternion.Identity),
        _ => throw new ArgumentException(kind),
    };

    static readonly string[] Hats = ["Helmet", "CombatHelmet", "Cap", "Beret", "Balaclava", "Hair"];

    /// <summary>
    /// Inactive objects are included, so hidden renderers such as a gun's muzzle flash count too.
    /// </summary>
    static MeshRenderer[] Renderers(GameObject go) => go.GetComponentsInChildren<MeshRenderer>(includeInactive: true);

    /// <summary>
    /// Single makes this a check as well: it throws if the bone has no such part directly under it,
    /// or has two.
    /// </summary>
    static MeshRenderer Part(GameObject go, HumanBone bone, string name) =>
        Renderers(go).Single(r => r.name == name && r.transform.parent!.name == bone.ToString());

    [Theory]
    [InlineData("waveT", "Balaclava", "Rifle Model,Pistol Model")]
    [InlineData("waveCT", "CombatHelmet", "Rifle Model,Pistol Model")]
    [InlineData("bomber", "Balaclava", "")]
    [InlineData("patrol", "Helmet", "Rifle Model")]
    [InlineData("terrorist", "Balaclava", "Rifle Model")]
    [InlineData("chief", "Beret", "Rifle Model")]
    [InlineData("rocket", "Balaclava", "Tube")]
    [InlineData("simple", "Cap", "Rifle Model")]
    [InlineData("hostage", "Hair", "")]
    public void Every_kind_wears_its_own_headgear_and_carries_its_own_guns(string kind, string hat, string gun)
    {
        using var w = new GameTestWorld();
        var go = Make(kind);
        var names = Renderers(go).Select(r => r.name).ToHashSet();
        // Compares the whole filtered list, so a second piece of headgear fails as surely as a
        // missing one.
        Assert.Equal([hat], Hats.Where(names.Contains));
        Assert.Equal("Head", Part(go, HumanBone.Head, hat).transform.parent!.name);
        // The neck is left out. Any other bone must carry exactly one part of its own name,
        // sitting at the bone's origin; an offset would draw the limb away from its joint.
        foreach (var bone in Enum.GetValues<HumanBone>().Where(b => b != HumanBone.Neck))
            Assert.Equal(Vector3.Zero, Part(go, bone, SoldierLooks.PartName(bone)).transform.localPosition);
        string[] guns = ["Rifle Model", "Pistol Model", "Tube"];
        // The guns found come out in the order of the array above, so a row has to name them in
        // that order. A row without a gun splits into no entries and matches a body that carries
        // none.
        Assert.Equal(gun.Split(',', StringSplitOptions.RemoveEmptyEntries), guns.Where(names.Contains));
    }

    [Fact]
    public void Each_kind_looks_different_from_every_other_and_the_bomber_wears_its_charges()
    {
        using var w = new GameTestWorld();
        // The order matters below: index 0 is the wave soldier and index 2 the bomber, whose
        // torsos are compared by colour.
        string[] kinds = ["waveT", "waveCT", "bomber", "patrol", "terrorist", "chief", "rocket", "simple", "hostage"];
        var bodies = kinds.Select(Make).ToArray();
        var torsos = bodies.Select(b => Part(b, HumanBone.Chest, "Torso").mesh!).ToArray();
        // What tells them apart: the torso, the headgear and the gun, one of them at least.
        var looks = bodies.Select(b => string.Join(" ", Renderers(b)
            .Where(r => r.name is "Torso" or "Rifle Model" or "Tube" || Hats.Contains(r.name)).Select(r => r.mesh!.name))).ToArray();
        Assert.Equal(kinds.Length, looks.Distinct().Count());
        var bomber = torsos[2].colors!.Select(c => (c.r, c.g, c.b)).ToHashSet();
        var wave = torsos[0].colors!.Select(c => (c.r, c.g, c.b)).ToHashSet();
        // Only colours that the bomber's torso has and the wave soldier's lacks are looked at, so
        // a red shared by both would not pass for the charges.
        Assert.Contains(bomber.Except(wave), c => c.r > 180 && c.g < 60);   // red charges
    }

    [Fact]
    public void A_crowd_of_one_outfit_builds_its_meshes_once_and_shares_them()
    {
        using var w = new GameTestWorld();
        var first = Make("waveT");
        var wardrobe = SoldierWardrobe.Get();
        // Read after the first soldier is built, so its own meshes are already counted and thirty
        // more must add none.
        int built = wardrobe.meshesBuilt;
        var crowd = Enumerable.Range(0, 30).Select(_ => Make("waveT")).ToArray();
        Assert.Equal(built, wardrobe.meshesBuilt);
        var a = Renderers(first);
        foreach (var other in crowd.Select(Renderers))
        {
            Assert.Equal(a.Length, other.Length);
            // Renderers are compared by position in the list, which works because bodies of one
            // kind are put together in the same order.
            for (int i = 0; i < a.Length; i++)
            {
                if (a[i].mesh!.isShared) continue;   // muzzle flashes and tracers are shared primitives
                Assert.Same(a[i].mesh, other[i].mesh);
                Assert.Same(a[i].sharedMaterial, other[i].sharedMaterial);
            }
        }
        // A corpse of an outfit draws the living body's meshes.
        var patrol = Make("patrol");
        // The corpse is made in the patrol's outfit, so it is compared with a patrol and not with
        // the wave soldier.
        var corpse = Make("corpse");
        Assert.Same(Part(patrol, HumanBone.Head, "Face").mesh, Part(corpse, HumanBone.Head, "Face").mesh);
    }

    [Theory]
    [InlineData("waveCT")]
    [InlineData("patrol")]
    [InlineData("terrorist")]
    [InlineData("hostage")]
    public void Far_away_every_part_and_the_rifle_are_drawn_from_coarser_meshes(string kind)
    {
        using var w = new GameTestWorld();
        var go = Make(kind);
        // A mask's eye slit is the same near and far; a hostage's chair is boxes.
        var parts = Renderers(go).Where(r => r.sharedMaterial.name is "soldier cloth" or "soldier helmet" || r.name == "Rifle Model")
            .Where(r => !(r.name == "Face" && Renderers(go).Any(h => h.name == "Balaclava")) && r.transform.parent!.name != "Chair").ToArray();
        // Guards the filter above: if the materials were renamed, the list would be empty and
        // Assert.All would pass without checking anything.
        Assert.True(parts.Length >= 16, $"{parts.Length} parts");
        int near = parts.Sum(r => r.mesh!.vertexCount), far = parts.Sum(r => r.mesh!.lowDetail!.vertexCount);
        Assert.All(parts, r => Assert.True(r.mesh!.lowDetail!.vertexCount < r.mesh.vertexCount, r.name));
        // Each part needs only to be coarser than its near mesh, but together they must come to
        // less than half the vertices.
        Assert.True(far * 2 < near, $"{far} vertices far, {near} near");
    }

    /// The renderers under one body before it was dressed in shaped parts, and now (a wave soldier's two guns each
    /// bring their hidden muzzle flash, made with the body).
    [Theory]
    [InlineData("waveT", 33, 25)]
    [InlineData("waveCT", 33, 25)]
    [InlineData("bomber", 30, 25)]
    [InlineData("patrol", 29, 19)]
    [InlineData("terrorist", 28, 18)]
    [InlineData("chief", 27, 18)]
    [InlineData("rocket", 26, 18)]
    [InlineData("simple", 28, 19)]
    [InlineData("hostage", 29, 18)]
    [InlineData("corpse", 23, 17)]
    public void A_body_is_no_more_renderers_than_before(string kind, int before, int now)
    {
        using var w = new GameTestWorld();
        int count = Renderers(Make(kind)).Length;
        Assert.True(count <= before, $"{kind}: {count} renderers, {before} before");
        // The exact count is held too, so adding or merging a renderer means changing the row even
        // while it stays under the older number.
        Assert.Equal(now, count);
    }

    /// <summary>
    /// Climbs from the transform to the root and joins the names on the way back: the root itself
    /// is "", its child "/Hips", the next "/Hips/Spine". The transform must be the root or lie
    /// below it, or the climb runs out of parents.
    /// </summary>
    static string Path(Transform t, Transform root) => t == root ? "" : Path(t.parent!, root) + "/" + t.name;

    /// <summary>
    /// The text is hashed, so it must not change with the machine's language: the invariant culture
    /// keeps the decimal point. Four decimals at most are kept, so 0.11938 becomes 0.1194 and
    /// smaller differences do not reach the digest.
    /// </summary>
    static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
    static string F(Vector3 v) => $"({F(v.X)} {F(v.Y)} {F(v.Z)})";

    /// <summary>
    /// The size and centre go into the text along with the kind of shape. A collider of another
    /// type gives only its type name.
    /// </summary>
    static string Shape(Collider c) => c switch
    {
        BoxCollider b => $"box {F(b.center)} {F(b.size)}",
        CapsuleCollider k => $"capsule {F(k.center)} r{F(k.radius)} h{F(k.height)} d{k.direction}",
        SphereCollider s => $"sphere {F(s.center)} r{F(s.radius)}",
        _ => c.GetType().Name,
    };

    /// Every collider of the body: where it sits, its shape, tag, layer and trigger flag, and the masses.
    static string Layout(GameObject go)
    {
        // The order of the lines is part of the digest: colliders as the hierarchy yields them,
        // then masses, then ragdolls. Moving a bone or adding a collider earlier in the tree
        // changes it even if the sizes stay the same.
        var sb = new StringBuilder();
        foreach (var c in go.GetComponentsInChildren<Collider>(includeInactive: true))
            sb.Append($"{Path(c.transform, go.transform)} {F(c.transform.localPosition)} {Shape(c)} {c.gameObject.tag} {c.gameObject.layer} {c.isTrigger}\n");
        foreach (var r in go.GetComponentsInChildren<Rigidbody>(includeInactive: true)) sb.Append($"mass {F(r.mass)}\n");
        foreach (var r in go.GetComponentsInChildren<Ragdoll>(includeInactive: true)) sb.Append($"ragdoll {F(r.totalMass)}\n");
        return sb.ToString();
    }

    /// <summary>
    /// FNV-1a taken over whole chars: XOR first, then multiply, with the product wrapping round at
    /// 64 bits. Without any text the loop does not run and the start value comes back, which is the
    /// bomber's row: it has no colliders, bodies or ragdoll to list.
    /// </summary>
    static ulong Fnv(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char ch in s) { h ^= ch; h *= 1099511628211UL; }
        return h;
    }

    /// The collider layouts as they were before the bodies were reshaped (count and digest of every line).
    [Theory]
    [InlineData("waveT", 18, 6461629462662727506UL)]
    [InlineData("waveCT", 18, 6461629462662727506UL)]
    [InlineData("bomber", 0, 14695981039346656037UL)]
    [InlineData("patrol", 9, 1280818810332114007UL)]
    [InlineData("terrorist", 7, 16572522848986406756UL)]
    [InlineData("chief", 7, 16572522848986406756UL)]
    [InlineData("rocket", 7, 16572522848986406756UL)]
    [InlineData("simple", 7, 16572522848986406756UL)]
    [InlineData("hostage", 1, 4573038684833200200UL)]
    [InlineData("corpse", 17, 12185997364222677989UL)]
    public void Dressing_leaves_every_collider_as_it_was(string kind, int colliders, ulong digest)
    {
        using var w = new GameTestWorld();
        var go = Make(kind);
        var layout = Layout(go);
        // The wave soldier's 18 are its 17 limbs and the movement capsule. The count comes before
        // the digest, so an added or lost collider is reported as such.
        Assert.Equal(colliders, go.GetComponentsInChildren<Collider>(includeInactive: true).Length);
        // On a mismatch the message prints the new digest and the whole layout, so that the line
        // that moved can be found; the number alone would not tell.
        Assert.True(digest == Fnv(layout), $"{kind}: digest {Fnv(layout)}UL\n{layout}");
    }

    /// A few of those colliders spelt out: the wave soldier's movement capsule, head, chest and foot, the patrol's
    /// head and chest boxes.
    [Theory]
    [InlineData("waveT", "", "capsule (0 0.9 0) r0.35 h1.8 d1")]
    [InlineData("waveT", "/Hips/Spine/Chest/Neck/Head", "sphere (0 0.1194 0.0119) r0.12")]
    [InlineData("waveT", "/Hips/Spine/Chest", "box (0 0.13 0) (0.34 0.26 0.34)")]
    [InlineData("waveT", "/Hips/RightUpperLeg/RightLowerLeg/RightFoot", "box (0 0 0.1025) (0.099 0.099 0.205)")]
    [InlineData("patrol", "/Hips/Spine/Chest/Neck/Head/Head Hit", "box (0 0 0) (0.23 0.27 0.25)")]
    [InlineData("patrol", "/Hips/Spine/Chest/Chest Hit", "box (0 0 0) (0.42 0.44 0.28)")]
    public void The_main_colliders_keep_their_sizes(string kind, string path, string shape)
    {
        using var w = new GameTestWorld();
        var go = Make(kind);
        // An empty path stands for the body's own object, where the movement capsule sits.
        var c = go.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => Path(c.transform, go.transform) == path).ToArray();
        // An object may hold several colliders, so the shape has to be among them and need not be
        // the only one.
        Assert.Contains(shape, c.Select(Shape));
    }
}

/// The wave levels' soldiers and bomber wear the side the player fights: counter-terrorists in helmets (their
/// bomber a defuser in the same uniform) for a terrorist player, balaclavas and the bomber's charges for the other.
[Collection(BreachPoint.Game.Tests.Mission.MissionCollection.Name)]
public class WaveUniformTests
{
    [Theory]
    [InlineData(PlayerType.Terrorist, "CombatHelmet", "counter-terrorist Torso")]
    [InlineData(PlayerType.CounterTerrorist, "Balaclava", "bomber Torso")]
    public void The_enemies_of_a_wave_mission_wear_the_other_sides_uniform(PlayerType side, string hat, string bomberTorso)
    {
        // The side given is the player's, so a row names the uniform of the opposite side. The
        // mission has to be built first, since the handler is reached through
        // GameController.instance.
        using var w = GameTestWorld.Mission(1, side);
        var handler = GameController.instance!.levels[0]!.GetComponent<KS.LevelHandler>()!;
        var soldier = handler.enemyTemplate!.Instantiate(new Vector3(0f, 0f, 40f), Quaternion.Identity);
        Assert.Contains(soldier.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => r.name == hat);
        var bomber = handler.enemyBomberTemplate!.Instantiate(new Vector3(2f, 0f, 40f), Quaternion.Identity);
        // The outfit is read from the torso's mesh name. Single also makes sure that the bomber
        // has just one torso, not one uniform over another.
        Assert.Equal(bomberTorso, bomber.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single(r => r.name == "Torso").mesh!.name);
    }
}
