/*
 * Follows a difficulty through table parsing, the scaling of placed enemies and the player's
 * stored choice. GameContent.For returns a registry whose enemy kinds place enemies already
 * scaled, so the scaling test places one of each kind and compares its fields with a base value
 * times or divided by a factor. The parsing tests alter the shipped JSON and look for the field
 * and reason reported. The stored-choice tests depend on order: the setting is saved before a
 * second world opens on the same folder, and the menu choice is made before the mission loads.
 */
using BreachPoint.Content;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Levels;
using BreachPoint.Engine;
using BreachPoint.Engine.Services;
using BreachPoint.Enemies;
using BreachPoint.Flow;
using BreachPoint.Game.Tests.Menu;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Menu;
using BreachPoint.Mission;
using BreachPoint.Setup;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Enemies;

/// The enemies' skill: the table's factors reach one enemy of every tuning table, Regular is today's tuning, and the
/// choice goes from the menu through the store into the mission built.
public class DifficultyTests
{
    /// <summary>
    /// The rows come from the enum itself, so a difficulty added there is tested without a change
    /// here, and it needs an entry in the shipped table.
    /// </summary>
    public static TheoryData<Difficulty> All() => [.. Enum.GetValues<Difficulty>()];

    /// <summary>
    /// Goes through the registry's entry for the kind, because the scaling belongs to the registry
    /// and not to this test. Kinds that need no behaviour or weapon leave those strings empty.
    /// </summary>
    static GameObject Place(ContentRegistry content, Transform parent, string kind, string behaviour = "", string weapon = "")
    {
        var data = new EnemyData { kind = kind, position = new Vector3(0, 0, 20), behaviour = behaviour, weapon = weapon };
        return content.Kind<EnemyKindEntry>()[kind].place(data, parent);
    }

    [Theory]
    [MemberData(nameof(All))]
    public void One_enemy_of_each_table_is_placed_scaled_by_its_difficulty_and_only_in_the_scaled_values(Difficulty d)
    {
        var s = DifficultyTable.Shipped[d];
        var content = GameContent.For(d);
        using var scene = new TaskScene();
        var parent = scene.level.transform;

        var t = Place(content, parent, "terrorist", "Soldier").GetComponent<TerroristController>()!;
        // The literals are the unscaled tuning. Recruit's reactionTime of 1.6, for example, makes
        // AlertTime 1.6. The field fireRate is divided by the factor because it acts as a time
        // between shots, so a higher factor must shorten it. Health and walking speed carry no
        // factor and must stay at 100 and 1.5.
        Assert.Equal((1f * s.reactionTime, 2f * s.aimError, 0.15f / s.fireRate, 5f * s.damageToPlayer, 100f, 1.5f),
            (t.AlertTime, t.bulletInaccuracy, t.fireRate, t.AttackDamage, t.Health, t.walkSpeed));
        // Passes only if Bullet hands back the same prefab for the same damage, so the damage
        // worked out here must equal the placed enemy's exactly.
        Assert.Same(EnemyPrefabs.Bullet(5f * s.damageToPlayer), t.bullet);

        var p = Place(content, parent, "patrol", "follower").GetComponent<ShipEnemy>()!;
        Assert.Equal((2f * s.reactionTime, 10f * s.noticeDistance, 0.2f / s.fireRate, 0.5f * s.damageToPlayer, 100f, 2f),
            (p.alertDelayedTime, p.DetectorRange, p.fireRate, p.damageTopPlayer, p.TotalHelath, p.walkSpeed));

        var e = Place(content, parent, "simple", "stationary").GetComponent<EnemyBase>()!;
        // Damage is a whole number here, and MathF.Round sends halves to the even neighbour: a
        // factor of 1.5 gives 7.5 and then 8, while 0.5 gives 2.5 and then 2.
        Assert.Equal((1.5f / s.fireRate, (int)MathF.Round(5 * s.damageToPlayer), 100), (e.fireSpeed, e.fireStrength, e.HP));

        var go = Place(content, parent, WaveEnemy.Kind, "static", "rifle");
        var ai = go.GetComponent<UltimateAI>()!;
        var rifle = go.GetComponent<UltimateMotor>()!.Weapons[1].gun!;
        Assert.Equal((0.3f * s.reactionTime, 1f * s.aimError, 6f * s.noticeDistance, 20f * s.noticeDistance, 7f),
            (ai.ReactionTime, ai.TargetRadius, ai.NoticeDistance, ai.SightDistance, ai.MinStandDistance));
        // The rifle's rate is multiplied, unlike the divided intervals above, because it counts
        // shots over time. The clip size stays at 30 whatever the difficulty.
        Assert.Equal((1.5f * s.damageToPlayer, 4f * s.fireRate, 2f * s.aimError, 30), (rifle.damage, rifle.rate, rifle.spreadMax, rifle.clipSize));
    }

    [Fact]
    public void Regular_is_the_shipped_registry_and_the_others_move_the_enemies_the_right_way()
    {
        // Regular must be the very same registry object as the default, not an equal copy.
        Assert.Same(GameContent.Default, GameContent.For(Difficulty.Regular));
        Assert.Equal(EnemyScale.None, DifficultyTable.Shipped[Difficulty.Regular]);
        var (easy, hard) = (DifficultyTable.Shipped[Difficulty.Recruit], DifficultyTable.Shipped[Difficulty.Veteran]);
        // An easier enemy has the larger reaction time and aim error but the smaller fire rate,
        // damage and notice distance, so the comparisons do not all point the same way. Veteran
        // reverses each of them.
        Assert.True(easy.reactionTime > 1f && easy.aimError > 1f && easy.fireRate < 1f && easy.damageToPlayer < 1f && easy.noticeDistance < 1f, easy.ToString());
        Assert.True(hard.reactionTime < 1f && hard.aimError < 1f && hard.fireRate > 1f && hard.damageToPlayer > 1f && hard.noticeDistance > 1f, hard.ToString());
    }

    static string Shipped => File.ReadAllText(DifficultyTable.DefaultPath);

    /// <summary>
    /// The names are case-sensitive. The "2" row matters because a plain Enum.TryParse accepts
    /// digits as a value, and the table must refuse them.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"Veteran\"", "\"name\": \"Recruit\"", "difficulties[2].name", "'Recruit' is given twice")]
    [InlineData("\"name\": \"Veteran\"", "\"name\": \"veteran\"", "difficulties[2].name", "is not one of Recruit, Regular, Veteran")]
    [InlineData("\"name\": \"Veteran\"", "\"name\": \"2\"", "difficulties[2].name", "is not one of")]
    [InlineData("\"name\": \"Regular\", \"reactionTime\": 1,", "\"name\": \"Regular\", \"reactionTime\": 1.1,", "difficulties[1]", "every factor must be 1")]
    [InlineData("\"name\": \"Recruit\", \"reactionTime\": 1.6", "\"name\": \"Recruit\", \"reactionTime\": 0", "difficulties[0].reactionTime", "outside 0.1..10")]
    [InlineData("\"name\": \"Recruit\", \"reactionTime\": 1.6,", "\"name\": \"Recruit\",", "difficulties[0].reactionTime", "missing")]
    [InlineData("\"name\": \"Recruit\"", "\"name\": \"Recruit\", \"health\": 2", "difficulties[0].health", "unknown field")]
    public void A_bad_difficulty_table_names_the_field_and_reason(string find, string replace, string field, string reason)
    {
        // Only the first match is replaced. IndexOf gives -1 when the text is gone, and the
        // assertion then reports the stale row before the slices below can throw.
        int at = Shipped.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, find);
        var json = Shipped[..at] + replace + Shipped[(at + find.Length)..];
        var e = Assert.Throws<ContentFormatException>(() => DifficultyTable.Parse(json));
        Assert.Contains(e.errors, x => x.field == field && x.reason.Contains(reason));
    }

    [Fact]
    public void A_table_without_a_difficulty_names_it()
    {
        // This edit breaks two rules, since Regular now appears twice and Veteran not at all. The
        // test looks only for the missing one.
        var json = Shipped.Replace("\"name\": \"Veteran\"", "\"name\": \"Regular\"", StringComparison.Ordinal);
        var e = Assert.Throws<ContentFormatException>(() => DifficultyTable.Parse(json));
        Assert.Contains(e.errors, x => x.reason.Contains("'Veteran' is missing"));
    }

    /// <summary>
    /// Null means nothing was ever stored, which reads as Regular without a warning. A stored value
    /// that is not an exact name also reads as Regular, but with one.
    /// </summary>
    [Theory]
    [InlineData(null, Difficulty.Regular, false)]
    [InlineData("Recruit", Difficulty.Recruit, false)]
    [InlineData("Veteran", Difficulty.Veteran, false)]
    [InlineData("veteran", Difficulty.Regular, true)]
    [InlineData("2", Difficulty.Regular, true)]
    [InlineData("Nightmare", Difficulty.Regular, true)]
    public void The_stored_choice_is_the_installs_difficulty_and_a_bad_one_is_Regular_with_a_warning(string? stored, Difficulty read, bool warned)
    {
        using var first = new GameTestWorld();
        string folder = first.world.dataFolder;
        if (stored is not null) first.runtime.services.settings.Set(Platform.SettingKeys.Difficulty, stored);
        // The second world learns of the choice only through the data folder, so the setting has
        // to be written out before that world is made.
        first.runtime.services.settings.Save();
        // Capture starts after the first world is set up, so the warning can only come from what
        // follows, which is the second world reading the stored value.
        using var log = Log.Capture();
        using var again = new GameTestWorld(dataFolder: folder);
        Assert.Equal(read, again.session.difficulty);
        Assert.Equal(warned, log.Contains("Difficulty", LogLevel.Warning));
    }

    /// The side panel's VETERAN, then a side: the store keeps the choice and the mission's soldiers are Veteran's.
    [Fact]
    public void The_menus_choice_is_stored_and_reaches_the_mission_built()
    {
        using var w = new GameTestWorld(new GameOptions { mode = new WaveMission() });
        Settings.Set(Platform.SettingKeys.StartCashAwarded, 1);
        w.runtime.scenes.LoadScene(GameScenes.MainMenu);
        w.StepUntil(() => w.runtime.scenes.activeScene.name == GameScenes.MainMenu, 5, "the menu");
        w.Step(2);
        var menu = EngineObject.FindObjectOfType<MainMenuController>()!;
        menu.OnTeamSelectionButtonClick();
        w.Step();
        MenuWorld.Press(w, "Veteran");
        Assert.Equal(Difficulty.Veteran, w.session.difficulty);
        // The choice must be in the store as soon as the button is pressed, before a side is
        // picked and the mission starts.
        Assert.Equal("Veteran", Settings.Get(Platform.SettingKeys.Difficulty, ""));
        menu.NextFromTeamSelection(0);
        // The wait asks for the controller as well as the scene name, because the lines below read
        // the level handler from it.
        w.StepUntil(() => w.runtime.scenes.activeScene.name == GameScenes.Gameplay && GameController.instance is not null, 600, "the mission");
        var s = DifficultyTable.Shipped[Difficulty.Veteran];
        var handler = (KS.LevelHandler)GameController.instance!.levelHandler!;
        Assert.Equal(s.damageToPlayer, handler.enemyDamageScale);
        // A soldier is made straight from the handler's template, so the test need not wait for a
        // wave. Its base reaction time of 0.3 is the one used for the wave enemy in the scaling
        // test.
        var soldier = handler.enemyTemplate!.Instantiate(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(0.3f * s.reactionTime, soldier.GetComponent<UltimateAI>()!.ReactionTime);
    }
}
