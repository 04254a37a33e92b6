using BreachPoint.Content.Art;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;

namespace UltimateAIPack;

/// A soldier's steps, heard when the listener is near: at the motor's step moment (OnFootstep) the step of the
/// ground underfoot plays from the soldier's own source; farther than `hearing` nothing is played or looked up.
public sealed class SoldierSteps : Behaviour, IFootstepReceiver
{
    public float hearing = 18f;
    public float volume = 0.6f;
    public int groundMask = Physics.DefaultRaycastLayers;

    /// Steps by surface (index = <see cref="SurfaceKind"/>).
    public AudioClip?[] clips = [];

    public AudioSource? source { get; private set; }

    readonly RaycastHit[] _hits = new RaycastHit[8];

    public override void Awake()
    {
        source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.minDistance = 1.5f;
        source.maxDistance = hearing;
        if (clips.Length == 0)
        {
            clips = new AudioClip?[Enum.GetValues<SurfaceKind>().Length];
            for (int k = 0; k < clips.Length; k++) clips[k] = GameSounds.FootstepOn((SurfaceKind)k);
        }
    }

    public void OnFootstep()
    {
        if (source is null || !AudioSystem.current.TryGetEar(out var ear, out _)) return;
        var at = transform.position;
        if (Vector3.DistanceSquared(ear, at) > hearing * hearing) return;
        var ground = LookRay.NearestNotOf(transform, at + Vector3.UnitY * 0.4f, -Vector3.UnitY, 1f, groundMask, _hits, out var hit) ? hit.collider : null;
        int kind = (int)Surfaces.Of(ground);
        if ((uint)kind < (uint)clips.Length && clips[kind] is { } clip) source.PlayOneShot(clip, volume);
    }
}
