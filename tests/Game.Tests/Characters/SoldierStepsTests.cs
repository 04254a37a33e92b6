/*
 * Walks a brainless soldier over a metal floor for 360 frames and compares the footsteps its Notes
 * component counted with the sounds played from its SoldierSteps source, with the listener at 4 m
 * and at 40 m.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Audio;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Cover;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Characters;

public class SoldierStepsTests
{
    [Theory]
    // metres from the listener, steps heard
    [InlineData(4f, true)]
    [InlineData(40f, false)]
    public void A_walking_soldier_is_heard_stepping_on_its_ground_only_near_the_listener(float distance, bool heard)
    {
        using var s = new CharacterScene();
        GameObject.Find("Floor")!.AddComponent<Surface>().kind = SurfaceKind.Metal;
        s.Bake();
        new GameObject("ear").AddComponent<AudioListener>().transform.position = new Vector3(distance, 0f, 0f);
        var m = s.Soldier(Vector3.Zero, brain: false);
        var notes = m.gameObject.AddComponent<Notes>();
        var steps = m.GetComponent<SoldierSteps>()!;
        s.Drive(m, () => m.InputMovement(new Movement(Vector3.UnitZ, 1f)));
        var played = new HashSet<(AudioVoice, int)>();
        for (int f = 0; f < 360; f++)
        {
            s.world.Step();
            foreach (var v in AudioSystem.current.voices)
                if (v.active && ReferenceEquals(v.source, steps.source))
                {
                    Assert.Same(steps.clips[(int)SurfaceKind.Metal], v.clip);
                    // A voice stays active over many frames and may play again later, so the pair
                    // of voice and play id counts each sound once.
                    played.Add((v, v.playId));
                }
        }
        // Checked at both distances, so the silence at 40 m can't come from a soldier that never
        // walked.
        Assert.True(notes.footsteps >= 2, $"{notes.footsteps} steps taken");
        if (heard) Assert.Equal(notes.footsteps, played.Count);
        else Assert.Empty(played);
    }
}
