using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;

namespace UltimateAIPack;

/// A ragdoll test rig: clicking a body part knocks the ragdoll over with a short push, Space stands it up again,
/// and every part scores the hard impacts it takes.
public sealed class StairDismount : Behaviour
{
    public int score;
    public GameObject? scoreTextTemplate;

    Rigidbody? impactTarget;
    Vector3 impact;
    float impactEndTime;
    Ragdoll? _blender;

    public override void Start()
    {
        _blender = GetComponent<Ragdoll>();
        foreach (var rb in GetComponentsInChildren<Rigidbody>())
        {
            var part = rb.gameObject.GetComponent<RagdollPartScript>() ?? rb.gameObject.AddComponent<RagdollPartScript>();
            part.mainScript = this;
        }
    }

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0) && Camera.main is { } cam)
        {
            var ray = cam.ScreenPointToRay(Input.mousePosition);
            if (Physics.Raycast(ray, out var hit) && hit.collider?.attachedRigidbody is { } rb)
            {
                _blender?.SetRagdoll(true);
                impactTarget = rb;
                impact = ray.direction * 2f;
                impactEndTime = Time.time + 0.25f;
            }
        }
        if (Input.GetKeyDown(Key.Space)) _blender?.SetRagdoll(false);
        if (Time.time < impactEndTime && impactTarget.Exists()) impactTarget!.AddForce(impact, ForceMode.VelocityChange);
    }
}

/// One body part of a <see cref="StairDismount"/> ragdoll: scores contacts with other objects above 4 m/s.
public sealed class RagdollPartScript : Behaviour
{
    public StairDismount? mainScript;

    /// 100 points per m/s of impact (nearest whole number, halves to even) above 4 m/s; nothing at or below.
    public static int ScoreFor(float relativeSpeed) => relativeSpeed > 4f ? 100 * Mathf.RoundToInt(relativeSpeed) : 0;

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other is null || ReferenceEquals(other.transform.root, transform.root)) return;
        float speed = collision.relativeVelocity.Length();
        int points = ScoreFor(speed);
        if (points == 0) return;
        Log.Debug($"{gameObject.name} collided with {other.gameObject.name}, giving score {points}");
        if (mainScript is not null) mainScript.score += points;
    }
}

/// Names the body mesh of a ragdoll (the patrol enemy recolours it).
public sealed class RagdolSettings : Behaviour
{
    public Renderer? bodyMesh;
}

/// Switches another collider on the first time anything enters this volume.
public sealed class EdgeClimbTriggerActivate : Behaviour
{
    public BoxCollider? triggerToActivate;

    public override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate is not null) triggerToActivate.enabled = true;
    }
}
