/*
 * Plays a practice session with five soldiers in the game's test world and checks that they take
 * cover, hit the player, keep apart and settle into allocating nothing per frame. Begin sets up
 * both fights: it starts the session, populates the level from Roster, sets who is aware and steps
 * one frame, while the calling test owns and disposes the world. The last test needs no world; it
 * puts one faulty soldier into a real level's text and checks the parser's report.
 */
using BreachPoint.Content.Catalog;
using BreachPoint.Characters;
using BreachPoint.Content.Levels;
using BreachPoint.Content.Practice;
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Characters;

public class DepotTests
{
    /// Who holds the depot: riflemen and scouts alert from the start, a rusher that must find the player itself.
    static readonly EnemyData[] Roster =
    [
        Soldier("Rifleman West", "static", "rifle", -7.5f, 16f),
        Soldier("Rifleman East", "static", "rifle", 7.5f, 16f),
        Soldier("Scout West", "cautious", "rifle", -4f, 19f),
        Soldier("Scout East", "cautious", "rifle", 4f, 19f),
        Soldier("Rusher", "aggressive", "pistol", 0f, 14f),
    ];

    /// <summary>
    /// Behaviour and weapon are given as text, the form a level file uses. Yaw 180 makes everyone
    /// face negative z at the start.
    /// </summary>
    static EnemyData Soldier(string name, string behaviour, string weapon, float x, float z) =>
        new() { name = name, kind = WaveEnemy.Kind, behaviour = behaviour, weapon = weapon, position = new Vector3(x, 0f, z), yaw = 180f };

    static (PracticeSession session, List<UltimateAI> soldiers) Begin(GameTestWorld world)
    {
        var session = PracticeSession.Begin(2, GameContent.Default, () => { }, () => { })!;
        var soldiers = WaveArena.Populate(session.level, session.rig, Roster, GameContent.Default, session.range);
        // Matched by name, so renaming the rusher in Roster would make it aware from the start
        // like the rest.
        foreach (var s in soldiers) s._isAware = s.name != "Rusher";
        // Enough to outlast the fight. The first test takes any value below 1e6 as proof of a hit,
        // so the two numbers must stay the same.
        session.rig.player.maxHitPoints = session.rig.player.hitPoints = 1e6f;
        world.Step();
        return (session, soldiers);
    }

    [Fact]
    public void The_depot_is_held_by_soldiers_of_all_three_behaviours_who_take_cover_and_shoot_the_player()
    {
        using var world = new GameTestWorld();
        var (session, soldiers) = Begin(world);
        // Both sides are sorted, because only the set of behaviours matters and not the order the
        // soldiers come in.
        Assert.Equal(new[] { AIStates.Static, AIStates.Aggressive, AIStates.Cautious }.OrderBy(x => x), soldiers.Select(s => s.aiState).Distinct().OrderBy(x => x));
        world.StepUntil(() => soldiers.Any(s => s.motor!.IsInCover), 900, "a soldier in cover");
        world.StepUntil(() => session.rig.player.hitPoints < 1e6f, 900, "the player shot");
        Assert.NotNull(session.rig.GetComponent<BreachPoint.Hud.HitDirectionMark>());
        // Nobody stands inside anybody else.
        world.StepSeconds(4);
        // The inner loop starts after i, so each pair is compared once and nobody with themselves.
        for (int i = 0; i < soldiers.Count; i++)
            for (int j = i + 1; j < soldiers.Count; j++)
            {
                var d = soldiers[i].transform.position - soldiers[j].transform.position;
                // Height is dropped, so that one soldier above another counts as overlapping.
                d.Y = 0f;
                Assert.True(d.Length() > 0.6f, $"{soldiers[i].name} and {soldiers[j].name} overlap");
            }
    }

    [Fact]
    public void Soldiers_fighting_the_player_allocate_nothing_per_frame()
    {
        using var world = new GameTestWorld();
        var (session, soldiers) = Begin(world);
        // Hit points the HUD shows as they are in play (under a thousand), with enough to outlast the fight.
        var player = session.rig.player;
        player.maxHitPoints = player.hitPoints = 999f;
        var mark = session.rig.GetComponent<BreachPoint.Hud.HitDirectionMark>()!;
        Assert.True(mark.isActiveAndEnabled);
        // The canvases' draw list is built each frame as the window's host does.
        var draw = new BreachPoint.Engine.UI.UiDrawList();
        // Lets the fight get going before anything is measured, so that start-up allocations fall
        // outside the windows.
        world.StepSeconds(8);
        // Both arrays are made before the first reading, so they do not count towards any window.
        var bytes = new long[4];
        var shown = new bool[4];
        for (int window = 0; window < bytes.Length; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 300; frame++)
            {
                world.Step();
                draw.Build(world.runtime);
                // Records whether a hit mark was visible at some point in the window. With all
                // four true, each window is known to cover frames in which the player had been hit
                // and the mark was drawn.
                for (int slot = 0; slot < 4; slot++) shown[window] |= mark.Mark(slot).strength > 0f;
            }
            bytes[window] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(soldiers.Any(s => s.isVisible), "the fight is on");
        // A dead player would end the fight, and quiet frames would make the zero byte result
        // meaningless.
        Assert.True(player.isAlive);
        Assert.All(shown, Assert.True);
        // The first window may hold a soldier's first reload and its one-time lookups; nothing after it.
        Assert.Equal(new long[3], bytes[1..]);
    }

    /// A soldier placed in a level file is checked against its registered kind; each fault names the file, the field
    /// and the reason.
    [Theory]
    [InlineData("""{ "kind": "waveEnemy", "behaviour": "sneaky", "position": [0, 0, 0] }""", "enemies[0].behaviour", "sneaky")]
    [InlineData("""{ "kind": "waveEnemy", "weapon": "bow", "position": [0, 0, 0] }""", "enemies[0].weapon", "bow")]
    [InlineData("""{ "kind": "waveEnemy", "position": [0, 0] }""", "enemies[0].position", "")]
    [InlineData("""{ "kind": "waveEnemy", "position": [0, 0, 0], "hat": 1 }""", "enemies[0].hat", "")]
    [InlineData("""{ "kind": "waveSoldier", "position": [0, 0, 0] }""", "enemies[0].kind", "waveSoldier")]
    public void A_bad_soldier_in_a_level_file_is_reported_with_the_file_the_field_and_the_reason(string soldier, string field, string quoted)
    {
        // Starts from a real level, so that the inserted soldier is the only thing wrong with the
        // text.
        var json = File.ReadAllText(LevelFile.PathOf(2));
        int at = json.IndexOf("\"environment\"", StringComparison.Ordinal);
        // Splices an enemies list in just before the environment property. If that property were
        // missing, the index would be -1 and the slice would throw.
        json = json[..at] + "\"enemies\": [ " + soldier + " ],\n  " + json[at..];
        // The name is only a label, since the text comes from level 2; finding it in the message
        // shows that the report uses the name it was given.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(json, GameContent.Default, "level09.json"));
        Assert.Contains("level09.json", e.Message);
        // Field and faulty value must appear in the same line of the report, so two separate lines
        // that each hold one of them do not pass.
        Assert.Contains(e.lines, l => l.Contains(field, StringComparison.Ordinal) && l.Contains(quoted, StringComparison.Ordinal));
    }
}
