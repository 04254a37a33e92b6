using BreachPoint.Bench;

namespace BreachPoint.Game.Tests.Characters;

/// The soldiers' fight plays out the same way every time, and the same way as it was recorded: cover choice, hit
/// alerts, sight and the crowd's separation may be made cheaper, never different.
public class FightDigestTests
{
    // Recorded from the fight as first built: 30 soldiers, the digest at 5, 10, 15 and 20 s.
    static readonly ulong[] Recorded = [0x0713494322B06C00UL, 0xF7067659C32E248AUL, 0x0ADD072717FE71D1UL, 0xB6E8920437AF8776UL];

    [Fact]
    public void A_fight_of_thirty_soldiers_plays_out_as_recorded()
    {
        using var fight = new SoldierFight(30);
        var digests = new ulong[Recorded.Length];
        for (int s = 0; s < digests.Length; s++)
        {
            fight.world.StepSeconds(5.0);
            digests[s] = fight.Digest();
        }
        // A fight, not a stand-off: the player shoots, throws and is hit; soldiers fall and stand up again.
        Assert.True(fight.shots > 50 && fight.blasts >= 5 && fight.kills >= 5 && fight.revived >= 3 && fight.damageTaken > 0f,
            $"{fight.shots} shots, {fight.blasts} grenades, {fight.kills} killed, {fight.revived} up again, {fight.damageTaken} damage taken");
        Assert.Equal(string.Join(", ", Recorded.Select(d => $"0x{d:X16}UL")), string.Join(", ", digests.Select(d => $"0x{d:X16}UL")));
    }
}
