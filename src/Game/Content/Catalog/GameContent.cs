using BreachPoint.Content.Art;
using BreachPoint.Content.Guns;
using BreachPoint.Content.Levels;
using BreachPoint.Content.Practice;
using BreachPoint.Enemies;
using BreachPoint.Mission;
using BreachPoint.Waves;
using UltimateAIPack;

namespace BreachPoint.Content.Catalog;

/// Everything the game defines that data files may name: each part registers its own kinds.
public static class GameContent
{
    /// Fills a registry with the game's texture patterns, guns (from the gun table), enemy kinds and their tuning, props and pick-ups.
    public static void Register(ContentRegistry r) => Register(r, GunTable.Load(GunTable.DefaultPath));

    public static void Register(ContentRegistry r, GunSet guns) => Register(r, guns, EnemyTuningTable.Load(EnemyTuningTable.DefaultPath));

    public static void Register(ContentRegistry r, GunSet guns, EnemyTuningSet enemies) =>
        Register(r, guns, enemies, SoldierTuningTable.Load(SoldierTuningTable.DefaultPath));

    /// The gun table must number the guns as the code does (<see cref="GunNumbers.Check"/>).
    public static void Register(ContentRegistry r, GunSet guns, EnemyTuningSet enemies, SoldierTuningSet soldiers)
    {
        GunNumbers.Check(guns);
        ProceduralTextures.Register(r);
        GunTable.Register(r, guns);
        EnemyTuningTable.Register(r, enemies);
        SoldierTuningTable.Register(r, soldiers);
        LevelKinds.Register(r);
        EnemyKinds.Register(r);
        PracticeTargets.Register(r);
        WaveKinds.Register(r);
    }

    static readonly Lazy<ContentRegistry> DefaultRegistry = new(() =>
    {
        var r = new ContentRegistry();
        Register(r);
        r.Freeze();
        return r;
    });

    /// The game's registry, built once and frozen, for the worlds that add nothing of their own.
    public static ContentRegistry Default => DefaultRegistry.Value;

    static readonly Lazy<ContentRegistry> RecruitRegistry = new(() => Scaled(Difficulty.Recruit)), VeteranRegistry = new(() => Scaled(Difficulty.Veteran));

    /// The game's registry at a difficulty: its enemies' tuning scaled by the difficulty's row. Regular is
    /// <see cref="Default"/> itself; each other one is built once and frozen.
    public static ContentRegistry For(Difficulty d) => d switch
    {
        Difficulty.Recruit => RecruitRegistry.Value,
        Difficulty.Veteran => VeteranRegistry.Value,
        _ => Default,
    };

    static ContentRegistry Scaled(Difficulty d)
    {
        var scale = DifficultyTable.Shipped[d];
        var r = new ContentRegistry();
        Register(r, GunTable.Load(GunTable.DefaultPath), EnemyTuningTable.Shipped.Scaled(scale), SoldierTuningTable.Shipped.Scaled(scale));
        r.Freeze();
        return r;
    }
}
