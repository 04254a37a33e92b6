using BreachPoint.Engine;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Tests.FirstPerson;

/// The gloved hands close round the pieces they hold on every gun.
public class HandTests
{
    public static TheoryData<int> Models() => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_hand_closes_round_its_grip_on_the_gun(int number)
    {
        var materials = new GunMaterials();
        var model = GunModels.Make(number, materials);
        Assert.NotNull(model.grip);
        AssertHolds(model, GunPartRole.Hands, model.grip!.Value, materials);
        if (model.supportGrip is { } support) AssertHolds(model, GunPartRole.SupportHand, support, materials);
        // Two-handed guns have their support hand, the knife and the throwables none.
        Assert.Equal(number is 1 or >= 3 and <= 8, model.Part(GunPartRole.SupportHand) is not null);
    }

    // The held point is on the gun, and the glove lies round it: its nearby surface is centred on the point, on both
    // sides of it, and as wide as a hand, not a lump beside the gun or a blob swallowing it.
    static void AssertHolds(GunModel model, GunPartRole role, Vector3 at, GunMaterials materials)
    {
        bool onGun = false;
        foreach (var p in model.parts)
        {
            if (p.role is GunPartRole.Hands or GunPartRole.SupportHand or GunPartRole.Shell) continue;
            foreach (var (mesh, _) in p.meshes)
                onGun |= DistanceToBox(at - p.pivot, mesh.bounds) < 0.004f;
        }
        Assert.True(onGun, $"gun {model.number} {role}: {at} is not on the gun");

        var hand = model.Part(role)!;
        var glove = hand.meshes.Single(m => ReferenceEquals(m.material, materials.glove)).mesh;
        var sum = Vector3.Zero;
        int n = 0, left = 0, right = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in glove.vertices)
        {
            var p = v + hand.pivot;
            if (Vector3.Distance(p, at) > 0.05f) continue;
            sum += p;
            n++;
            if (p.X < at.X - 0.008f) left++;
            if (p.X > at.X + 0.008f) right++;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Assert.True(n > 100, $"gun {model.number} {role}: only {n} points of the glove near {at}");
        Assert.True(Vector3.Distance(sum / n, at) < 0.025f, $"gun {model.number} {role}: the glove's middle {sum / n} is off {at}");
        Assert.True(left > 10 && right > 10, $"gun {model.number} {role}: {left} points left of the grip and {right} right of it");
        // A hand's size round the grip (about 9 cm across the knuckles), not a finger's.
        float span = MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));
        Assert.True(span > 0.06f, $"gun {model.number} {role}: the glove spans only {span} m round its grip");
    }

    static float DistanceToBox(Vector3 p, Bounds b) => Vector3.Distance(p, Vector3.Clamp(p, b.min, b.max));
}
