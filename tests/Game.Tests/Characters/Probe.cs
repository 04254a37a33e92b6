/*
 * Plays level 2 for 600 frames with the soldiers of its soldier file and prints what each is
 * doing, for reading by eye. It asserts nothing, so it fails only when something throws.
 */
using BreachPoint.Characters;
using BreachPoint.Content.Practice;
using BreachPoint.Engine.Testing;
using UltimateAIPack;
using Xunit.Abstractions;

namespace BreachPoint.Game.Tests.Characters;

public class Probe(ITestOutputHelper output)
{
    [Fact]
    public void Level2()
    {
        using var w = new TestWorld();
        var session = PracticeSession.Begin(2, () => { }, () => { })!;
        var list = WaveArena.Populate(session.level, session.rig, SoldierFile.Load(SoldierFile.PathOf(2)), session.range);
        for (int f = 0; f < 600; f++)
        {
            w.Step();
            // Reports every 60th frame, from 0 to 540, which gives ten reports.
            if (f % 60 == 0)
                foreach (var ai in list)
                    output.WriteLine($"{f} {ai.name} {ai.transform.position} aware={ai._isAware} cover={ai.motor?.IsInCover} w={ai.motor?._currentWeapon} gun={ai.motor?.CurrentGun?.name} vis={ai.isVisible} hp={session.rig.player.hitPoints}");
        }
    }
}
