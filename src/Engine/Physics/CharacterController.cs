/*
 * Moves an upright capsule through the world by repeated overlap tests, not by simulation. Move
 * splits a motion into a lateral part, tried both plainly and as a step up, and a vertical part
 * that also probes for ground. Slide cuts each part into short steps, and Resolve pushes the
 * capsule out after each one, trims the remaining step and gathers flags and the ground normal.
 * The grounded state left by one Move feeds the next: it permits stepping and resets the fall
 * speed in SimpleMove.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BreachPoint.Engine.Physics;

/// A capsule mover for the player: collide-and-slide against the world's colliders, steps, slope limit.
/// It is not simulated: the caller supplies the motion (and gravity, or uses SimpleMove). Dynamic bodies
/// bounce off it, triggers report it, and ray casts hit it. The transform's scale is ignored.
public sealed class CharacterController : Collider
{
    float _radius = 0.35f;
    float _height = 1.8f;
    /// <summary>
    /// Half the default height, so the transform's position lies at the capsule's foot. Setting the
    /// height does not adjust it.
    /// </summary>
    Vector3 _center = new(0f, 0.9f, 0f);

    public float stepOffset = 0.4f;

    /// Steepest walkable slope in degrees.
    public float slopeLimit = 45f;

    /// Contact margin: surfaces this close count as touched (grounded), without pushing.
    public float skinWidth = 0.02f;

    /// <summary>
    /// Shorter motions are skipped whole: Move returns the previous flags and leaves position,
    /// velocity and isGrounded as they were. At 0 even a zero motion runs, and so still probes for
    /// ground.
    /// </summary>
    public float minMoveDistance;

    public float radius { get => _radius; set { _radius = MathF.Max(0.01f, value); GeometryChanged(); } }
    public float height { get => _height; set { _height = MathF.Max(0.02f, value); GeometryChanged(); } }
    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }

    public bool isGrounded { get; private set; }
    public Vector3 velocity { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    /// Normal of the ground touched in the last move (up when none).
    public Vector3 groundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>
    /// Vertical speed carried between SimpleMove calls; Move neither reads nor changes it.
    /// </summary>
    float _fallSpeed;

    internal override bool isMover => true;

    /// <summary>
    /// Half the straight part between the two cap centres: 1.8 high with radius 0.35 gives 0.9 -
    /// 0.35 = 0.55. A height of at most two radii gives 0, a sphere.
    /// </summary>
    float HalfSegment => MathF.Max(0f, _height * 0.5f - _radius);

    internal override void CreateOffsets(Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        offset = _center;
        axisRotation = Quaternion.Identity;
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        CreateOffsets(scale, out offset, out axisRotation);
        float h = HalfSegment;
        // The capsule takes the full straight length, hence twice the half segment; a segment near
        // zero becomes a sphere instead.
        return h < 1e-4f ? new SphereShape(_radius) : new CapsuleShape(_radius, h * 2f);
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, Vector3 p, Quaternion r, out float t, out Vector3 normal)
    {
        // The position is the capsule's middle, and the rotation is ignored because the capsule
        // stays upright.
        float h = HalfSegment;
        var a = p - Vector3.UnitY * h;
        var b = p + Vector3.UnitY * h;
        return Geometry.RayCapsule(origin, dir, a, b, _radius, maxDistance, out t, out normal);
    }

    internal override Vector3 ClosestPointWorld(Vector3 point, Vector3 p, Quaternion r)
    {
        float h = HalfSegment;
        var c = Geometry.ClosestOnSegment(point, p - Vector3.UnitY * h, p + Vector3.UnitY * h);
        var d = point - c;
        float len = d.Length();
        // A point inside is its own closest point; one outside is pulled to the surface along the
        // line from the segment. The radius is at least 0.01, so the division never meets a zero
        // length.
        return len <= _radius ? point : c + d * (_radius / len);
    }

    internal override Bounds LocalBounds(Vector3 p, Quaternion r) => new() { center = p, extents = new Vector3(_radius, HalfSegment + _radius, _radius) };

    /// Moves by the motion, sliding along what it meets. Returns where it touched.
    public CollisionFlags Move(Vector3 motion)
    {
        var t = transform;
        var start = t.position;
        // With no world or shape there is nothing to collide with, so the motion is applied whole
        // and the mover counts as airborne.
        if (_world is null || _shape is null)
        {
            t.position = start + motion;
            collisionFlags = CollisionFlags.None;
            isGrounded = false;
            return CollisionFlags.None;
        }
        if (motion.LengthSquared() < minMoveDistance * minMoveDistance) return collisionFlags;
        _world.SyncIfStale();

        var flags = CollisionFlags.None;
        var pos = start;
        var ground = Vector3.UnitY;
        bool touchedGround = false;
        var lateral = new Vector3(motion.X, 0f, motion.Z);
        var vertical = new Vector3(0f, motion.Y, 0f);

        if (lateral.LengthSquared() > 1e-12f)
        {
            var plain = pos;
            var plainFlags = CollisionFlags.None;
            // The plain slide works on a copy of the position, so the stepped attempt can start
            // from the same place and the two can be compared.
            Slide(ref plain, lateral, Phase.Lateral, ref plainFlags, ref ground, ref touchedGround);
            bool stepped = false;
            // Stepping is for motions that do not rise, and only when the last move ended grounded
            // or the plain slide met a side.
            if (stepOffset > 0f && motion.Y <= 1e-4f && (isGrounded || (plainFlags & CollisionFlags.Sides) != 0))
            {
                var up = pos;
                var f = CollisionFlags.None;
                var g = Vector3.UnitY;
                bool tg = false;
                Slide(ref up, new Vector3(0f, stepOffset, 0f), Phase.Up, ref f, ref g, ref tg);
                // A low ceiling can cut the rise short, so the way back down is measured from the
                // height really gained, plus the skin to reach the floor.
                float raised = up.Y - pos.Y;
                if (raised > 1e-3f)
                {
                    var fs = CollisionFlags.None;
                    Slide(ref up, lateral, Phase.Lateral, ref fs, ref g, ref tg);
                    var fd = CollisionFlags.None;
                    bool landed = false;
                    var landNormal = Vector3.UnitY;
                    Slide(ref up, new Vector3(0f, -(raised + skinWidth), 0f), Phase.Down, ref fd, ref landNormal, ref landed);
                    float cosLimit = MathF.Cos(slopeLimit * Mathf.Deg2Rad);
                    float plainProgress = Vector3.Dot(plain - pos, lateral);
                    float stepProgress = Vector3.Dot(up - pos, lateral);
                    // The step is kept only if it lands on walkable ground and gets further along
                    // the wanted direction than the plain slide. Against a 0.3 ledge with a 0.4
                    // offset, the plain slide stalls while the raised one passes over and comes
                    // down on top.
                    if (landed && landNormal.Y >= cosLimit - 1e-3f && stepProgress > plainProgress + 1e-5f * lateral.Length())
                    {
                        pos = up;
                        flags |= fs & ~CollisionFlags.Below;
                        flags |= CollisionFlags.Below;
                        ground = landNormal;
                        touchedGround = true;
                        stepped = true;
                    }
                }
            }
            if (!stepped)
            {
                pos = plain;
                flags |= plainFlags;
            }
        }

        var vf = CollisionFlags.None;
        var vg = ground;
        // Kept apart from touchedGround, which the lateral part may already have set: the test
        // below must know whether this downward pass itself found ground.
        bool vtouch = false;
        // Always probe downwards by the skin so resting on the floor reads as grounded.
        var down = vertical.Y <= 0f ? vertical - new Vector3(0f, skinWidth * 0.5f, 0f) : vertical;
        var beforeVertical = pos;
        Slide(ref pos, down, down.Y < 0f ? Phase.Down : Phase.Up, ref vf, ref vg, ref vtouch);
        if (vertical.Y <= 0f && !vtouch)
        {
            // Nothing below: the probe was not part of the motion.
            pos.Y = MathF.Min(pos.Y + skinWidth * 0.5f, beforeVertical.Y + vertical.Y);
            if (pos.Y > beforeVertical.Y) pos.Y = beforeVertical.Y;
        }
        flags |= vf;
        if (vtouch) { ground = vg; touchedGround = true; }

        t.position = pos;
        PlaceBody();
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        groundNormal = touchedGround ? ground : Vector3.UnitY;
        float dt = Time.deltaTime;
        // Taken from the distance really covered, so walls reduce it and step climbs or push-outs
        // show up in it.
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        return flags;
    }

    /// Moves at a horizontal speed (units per second) with gravity applied; returns whether it is grounded.
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.deltaTime;
        // Standing restarts the fall from zero, so only one frame of gravity presses on the floor
        // and walking off a ledge does not begin with stored speed.
        if (isGrounded) _fallSpeed = 0f;
        _fallSpeed += PhysicsWorld.Get().gravity.Y * dt;
        var motion = new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, _fallSpeed * dt, 0f);
        Move(motion);
        if (isGrounded) _fallSpeed = 0f;
        return isGrounded;
    }

    void PlaceBody()
    {
        if (_staticBody is null) return;
        // The centre offset is not added here, as CreateOffsets hands it out separately. Recording
        // the transform's version marks this pose as the one the body already has.
        _staticBody.Position = J.V(transform.position);
        _staticBody.Orientation = JQuaternion.Identity;
        _syncedVersion = transform.version;
    }

    /// <summary>
    /// Tells Resolve how to treat a contact: Down stands on walkable ground, Lateral turns steep
    /// slopes into walls, Up follows the contact normal.
    /// </summary>
    enum Phase { Lateral, Up, Down }

    void Slide(ref Vector3 pos, Vector3 delta, Phase phase, ref CollisionFlags flags, ref Vector3 ground, ref bool touchedGround)
    {
        float len = delta.Length();
        // Even without motion one pass runs, to push out of overlaps and report contacts.
        if (len < 1e-7f) { Resolve(ref pos, phase, ref delta, ref flags, ref ground, ref touchedGround); return; }
        // Steps no longer than half the radius: nothing thinner than the capsule can be skipped.
        float maxStep = MathF.Max(0.01f, _radius * 0.5f);
        // With radius 0.35 a step is at most 0.175, so a motion of 1 takes 6 steps. The cap of 256
        // bounds the cost of very long motions.
        int steps = Math.Min(256, (int)MathF.Ceiling(len / maxStep));
        var step = delta / steps;
        for (int i = 0; i < steps; i++)
        {
            pos += step;
            // The step is passed by reference: what a wall or floor removes stays removed for the
            // remaining steps, which makes the capsule slide. Landing zeroes it and ends the loop.
            Resolve(ref pos, phase, ref step, ref flags, ref ground, ref touchedGround);
            if (step.LengthSquared() < 1e-14f) break;
        }
    }

    /// Probes straight down just inside a rim the capsule touches: the normal of the top face there, when walkable.
    static bool WalkableTopAt(Collider other, Vector3 rim, Vector3 push, float cosLimit, out Vector3 normal)
    {
        normal = default;
        var inward = new Vector3(-push.X, 0f, -push.Z);
        float len = inward.Length();
        if (len < 1e-4f) return false;
        // Starts 0.02 inside the rim and 0.05 above it; the 0.1 ray then covers 0.05 either side
        // of the rim's height. A push with no horizontal part gives no inward direction and was
        // rejected above.
        var start = rim + inward * (0.02f / len) + new Vector3(0f, 0.05f, 0f);
        other.GetWorldPose(out var p, out var r);
        if (!other.RaycastWorld(start, -Vector3.UnitY, 0.1f, p, r, out _, out var n)) return false;
        if (n.Y < cosLimit - 1e-3f) return false;
        normal = n;
        return true;
    }

    /// Pushes the capsule out of everything it overlaps; trims the step against what blocked it.
    void Resolve(ref Vector3 pos, Phase phase, ref Vector3 step, ref CollisionFlags flags, ref Vector3 ground, ref bool touchedGround)
    {
        var w = _world!;
        float cosLimit = MathF.Cos(slopeLimit * Mathf.Deg2Rad);
        float h = HalfSegment;
        // Testing with the skin added lets near surfaces set flags before they truly overlap; the
        // skin is subtracted again before any push.
        float inflated = _radius + skinWidth;
        var capsule = SupportPrimitives.CreateCapsule(inflated, h);
        var idq = JQuaternion.Identity;
        // This list belongs to the world and is reused, so it is cleared before each query and
        // again once read.
        var candidates = w._moverCandidates;
        // Each pass corrects only the deepest overlap and then queries again from the new
        // position, since one push may cause or cure another. Six passes bound the work in tight
        // corners.
        for (int iter = 0; iter < 6; iter++)
        {
            var c = pos + _center;
            var ext = new Vector3(inflated + 0.01f, h + inflated + 0.01f, inflated + 0.01f);
            candidates.Clear();
            w.world.DynamicTree.Query(candidates, new JBoundingBox(J.V(c - ext), J.V(c + ext)));
            float deepest = 1e-5f;
            Vector3 push = default;
            bool walkable = false;
            var jc = J.V(c);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not ColliderShape cs || cs.RigidBody is not { } body) continue;
                var other = cs.collider;
                if (other == this || other.isTrigger || other._world != w || w.Ignores(this, other)) continue;
                var bo = body.Orientation; var bp = body.Position;
                if (!NarrowPhase.MprEpa(capsule, cs, idq, bo, jc, bp, out _, out JVector pb, out JVector n, out float pen, 0.02f)) continue;
                // Turned round to point from the other collider towards the capsule, the way it
                // must be pushed.
                var u = -J.V(n);
                bool standable = u.Y >= cosLimit - 1e-3f;
                var surface = u;
                // Coming down on the rim of a ledge or step: stand on it when the top beyond the rim is walkable.
                if (!standable && phase == Phase.Down && u.Y > 0.05f && WalkableTopAt(other, J.V(pb), u, cosLimit, out var top))
                {
                    standable = true;
                    surface = top;
                }
                if (standable)
                {
                    flags |= CollisionFlags.Below;
                    // Among several walkable contacts the most upright normal is kept as the
                    // ground.
                    if (!touchedGround || surface.Y > ground.Y) ground = surface;
                    touchedGround = true;
                }
                else if (u.Y < -0.5f) flags |= CollisionFlags.Above;
                else flags |= CollisionFlags.Sides;
                // With a skin of 0.02, a measured depth of 0.015 counts as touching but moves
                // nothing, while 0.05 pushes by 0.03.
                float real = pen - skinWidth;
                if (real > deepest) { deepest = real; push = u; walkable = standable; }
            }
            candidates.Clear();
            if (push == Vector3.Zero) return;
            Vector3 effective;
            if (phase == Phase.Down && walkable)
            {
                // Stand: lift straight up instead of sliding down the slope.
                pos.Y += MathF.Min(deepest / MathF.Max(push.Y, 0.2f), deepest * 5f);
                step = Vector3.Zero;
                continue;
            }
            if (phase != Phase.Up && !walkable && push.Y > -0.1f)
            {
                // Too steep to walk: block like a wall (no climbing), or slide down it when falling.
                if (phase == Phase.Lateral)
                {
                    var flat = new Vector3(push.X, 0f, push.Z);
                    float fl = flat.Length();
                    if (fl < 1e-4f) effective = push;
                    else
                    {
                        flat /= fl;
                        // A horizontal push must be longer to clear a slanted face: with a normal
                        // 0.866 horizontal, 0.1 deep needs about 0.115. The floor of 0.3 keeps it
                        // from growing without bound.
                        float along = MathF.Max(Vector3.Dot(flat, push), 0.3f);
                        pos += flat * (deepest / along);
                        effective = flat;
                        float d0 = Vector3.Dot(step, effective);
                        // Only the part heading into the face is removed, so motion along it
                        // survives.
                        if (d0 < 0f) step -= effective * d0;
                        continue;
                    }
                }
                else effective = push;
            }
            else effective = push;
            pos += effective * deepest;
            float d = Vector3.Dot(step, effective);
            if (d < 0f) step -= effective * d;
        }
    }
}
