using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Navigation;

/// A dense crowd pushing through four goals keeps apart exactly as recorded from the separation as first built: the order in which neighbours are
/// met decides every push, so a cheaper separation must meet them in the same order.
public class CrowdDigestTests
{
    sealed class Shuttle : Behaviour
    {
        public NavMeshAgent agent = null!;
        public Vector3[] goals = null!;
        public int next;
        public override void Update()
        {
            if (agent.pathPending || (agent.hasPath && agent.remainingDistance > 0.5f)) return;
            agent.SetDestination(goals[next]);
            next = (next + 1) % goals.Length;
        }
    }

    static ulong Crowd(int agents, int seconds)
    {
        using var w = new TestWorld(3);
        NavMesh.active = NavMeshBaker.Bake(NavFixtures.Floor(12f).Wall(-1f, -6f, 1f, 6f));
        var goals = new[] { new Vector3(-8f, 0f, -8f), new Vector3(8f, 0f, 8f), new Vector3(-8f, 0f, 8f), new Vector3(8f, 0f, -8f) };
        var all = new NavMeshAgent[agents];
        for (int i = 0; i < agents; i++)
        {
            // Tightly packed, some on the very same spot, with mixed sizes and priorities.
            var go = w.Create("Agent" + i, new Vector3(-6f + (i % 12) * 0.5f, 0f, -6f + (i / 12) * 0.5f * (i % 5 == 0 ? 0f : 1f)));
            var a = all[i] = go.AddComponent<NavMeshAgent>();
            a.radius = i % 3 == 0 ? 0.5f : 0.35f;
            a.avoidancePriority = i % 4 * 20;
            var s = go.AddComponent<Shuttle>();
            s.agent = a;
            s.goals = goals;
            s.next = i % goals.Length;
        }
        ulong h = 14695981039346656037UL;
        for (int s = 0; s < seconds; s++)
        {
            w.StepSeconds(1.0);
            foreach (var a in all)
            {
                var p = a.transform.position;
                h = (h ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
                h = (h ^ BitConverter.SingleToUInt32Bits(p.Z)) * 1099511628211UL;
            }
        }
        return h;
    }

    [Fact]
    public void A_dense_crowd_keeps_apart_as_recorded() => Assert.Equal("0x65E88D85996A48DAUL", $"0x{Crowd(240, 12):X16}UL");
}
