namespace BreachPoint.Engine.Animation;

/// A snapshot of a layer's current or next state.
public readonly struct AnimatorStateInfo
{
    public readonly int shortNameHash;
    public readonly int fullPathHash;
    public readonly int tagHash;

    /// Grows over loops (2.5 is half-way through the third loop); past 1 for clips that do not loop, too.
    public readonly float normalizedTime;

    /// Seconds of one cycle at speed 1.
    public readonly float length;
    public readonly float speed;
    public readonly float speedMultiplier;
    public readonly bool loop;

    internal AnimatorStateInfo(AnimatorState s, float normalizedTime, float length, float speedMultiplier, bool loop)
    {
        shortNameHash = s.shortNameHash;
        fullPathHash = s.fullPathHash;
        tagHash = s._tagHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        speed = s.speed;
        this.speedMultiplier = speedMultiplier;
        this.loop = loop;
    }

    /// Short name ("Reload") or full path ("Weapon.Reload").
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h != 0 && (h == shortNameHash || h == fullPathHash);
    }

    public bool IsTag(string tag) => fullPathHash != 0 && Animator.StringToHash(tag) == tagHash;
}
