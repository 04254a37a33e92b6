using BreachPoint.Engine.Animation;

namespace BreachPoint.Enemies;

/// Death bodies: the pose of a living enemy copied onto its ragdoll.
public static class Ragdolls
{
    /// Root position and rotation, then each child by name, all the way down.
    public static void CopyPose(Transform from, Transform to)
    {
        to.position = from.position;
        to.rotation = from.rotation;
        CopyChildren(from, to);
    }

    static void CopyChildren(Transform from, Transform to)
    {
        for (int i = 0; i < to.childCount; i++)
        {
            var child = to.GetChild(i);
            var source = FindChild(from, child.name);
            if (source is null) continue;
            child.localPosition = source.localPosition;
            child.localRotation = source.localRotation;
            CopyChildren(source, child);
        }
    }

    static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).name == name) return parent.GetChild(i);
        return null;
    }

    /// The spine body of a ragdoll, by the rig's bone name or the imported one.
    public static bool IsSpine(string boneName) => boneName == ShipEnemy.SpineBone || boneName == nameof(HumanBone.Spine);
}
