/*
 * Moves each awake rigid body one step, making it collide with solids that have no body or a
 * kinematic one. StepBodies hands the bodies one by one to StepBody, which updates velocity from
 * forces, collects nearby colliders through the tree, has Contacts.Generate write contact points
 * into a stack buffer, and lets Resolve correct the velocity before the pose is advanced with it.
 * That order matters: the pose must move with the velocity the contacts have already limited.
 * Contacts holds the geometry, built mainly on SignedDistance for convex shapes and on
 * HeightFieldCollider's surface and triangle queries for ground.
 */
using System.Numerics;

namespace Tidewatch.Platform.Physics;

/// <summary>
/// Rigid-body motion: semi-implicit integration, then speculative contacts against solid colliders without a
/// moving body (the contact margin grows with the body's speed, so fast stones do not pass through thin
/// ground), impulses with friction and bounce at each contact point, and a push out of any penetration.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Colliders closer than this count as touching.</summary>
    public const float ContactSkin = 0.01f;

    /// <summary>
    /// Penetration up to this depth is left alone, so a resting body keeps its contact instead of
    /// being pushed clear and falling back each step.
    /// </summary>
    private const float Slop = 0.005f;
    /// <summary>
    /// Room for one pair of colliders: box against box gives at most 8 + 8 corner contacts. Add
    /// drops what does not fit.
    /// </summary>
    private const int MaxContacts = 16;

    /// <summary>
    /// One point where a body's collider meets, or may soon meet, another. A positive depth is an
    /// overlap: 0.02 means 0.02 deep, -0.1 means 0.1 still apart.
    /// </summary>
    internal struct ContactPoint
    {
        public Vector3 Point;
        public Vector3 Normal; // from the other collider towards the body
        public float Depth; // negative: a gap
    }

    /// <summary>
    /// Scratch list shared by all bodies and refilled for each of their colliders. Candidates are
    /// gathered before any is handled, so the tree query has ended by the time the body is pushed.
    /// </summary>
    private readonly List<Collider> bodyCandidates = new();

    private struct SolidCandidates : ITreeVisitor
    {
        public PhysicsWorld World;

        public readonly void Visit(int item) => World.bodyCandidates.Add(World.slots[item]!);
    }

    private void StepBodies(float dt)
    {
        // Each body finishes its whole step before the next one starts, so list order decides who
        // moves first.
        for (var i = 0; i < bodies.Count; i++) StepBody(bodies[i], dt);
    }

    private void StepBody(RigidBody b, float dt)
    {
        // Kinematic bodies are not integrated here; they act only as obstacles for the others.
        if (b.IsKinematic || !b.IsActiveAndEnabled) return;
        ref var v = ref b.VelocityRef;
        ref var w = ref b.AngularVelocityRef;
        if (!b.IsSleeping)
        {
            var invMass = 1f / b.Mass;
            if (b.UseGravity) v += Gravity * dt;
            v += b.force * (invMass * dt);
            w += b.InverseInertiaTimes(b.torque) * dt;
            // Dividing by 1 + drag · dt slows the body without ever reversing it, however large a
            // positive drag is. Drag 1 at a step of 0.02 keeps 1 / 1.02, about 98 %.
            v *= 1f / (1f + b.Drag * dt);
            w *= 1f / (1f + b.AngularDrag * dt);
        }
        // Forces count for one step. They are cleared for a sleeping body too, so none pile up
        // until it wakes.
        b.force = Vector3.Zero;
        b.torque = Vector3.Zero;

        var touching = false;
        // Measured after forces are applied, so it covers the distance of this step's move: at
        // speed 10 and a step of 0.02 the margin is 0.01 + 0.2 = 0.21.
        var margin = ContactSkin + v.Length() * dt;
        // Allocated once outside the loops, since stack memory is released only when the method
        // returns. Each Generate call overwrites it from the start, and only its first n entries
        // are valid.
        Span<ContactPoint> contacts = stackalloc ContactPoint[MaxContacts];
        for (var ci = 0; ci < b.colliders.Count; ci++)
        {
            var own = b.colliders[ci];
            if (own.IsTrigger || !Live(own)) continue;
            bodyCandidates.Clear();
            var sv = new SolidCandidates { World = this };
            QueryBounds(own.Shape.Bounds.Expanded(margin), ref sv);
            for (var k = 0; k < bodyCandidates.Count; k++)
            {
                var other = bodyCandidates[k];
                if (other.IsTrigger || !Live(other) || !MayMeet(own, other)) continue;
                // Two moving bodies do not push each other here. The test also skips the body's
                // own other colliders, as their body is not kinematic.
                if (other.body != null && !other.body.IsKinematic) continue;
                var n = Contacts.Generate(own.Shape, other, margin, contacts);
                if (n == 0) continue;
                var deepest = 0;
                for (var q = 1; q < n; q++)
                {
                    if (contacts[q].Depth > contacts[deepest].Depth) deepest = q;
                }
                // The margin can reach far ahead of a fast body, so only a contact within the skin
                // counts as touching and is reported as a pair.
                if (contacts[deepest].Depth > -ContactSkin)
                {
                    touching = true;
                    // Velocity of the body at the contact point, taken before Resolve changes it,
                    // so the pair carries the speed of the impact.
                    var rel = v + Vector3.Cross(w, contacts[deepest].Point - b.Transform.Position);
                    AddContactPair(own, other, contacts[deepest].Point, contacts[deepest].Normal, rel);
                }
                if (!b.IsSleeping) Resolve(b, contacts[..n], dt, Math.Max(b.Friction, 0f));
                // Only 80 % of the excess is removed per step, which avoids a visible jump. A
                // depth of 0.015 moves the body (0.015 - 0.005) · 0.8 = 0.008.
                if (contacts[deepest].Depth > Slop)
                {
                    // Push out of the penetration along the deepest normal.
                    b.Transform.Position += contacts[deepest].Normal * ((contacts[deepest].Depth - Slop) * 0.8f);
                }
            }
        }
        // Drops the references, so the list does not keep colliders alive between steps.
        bodyCandidates.Clear();

        if (b.IsSleeping)
        {
            // A sleeping body still looks for contacts so that it notices when its support is
            // gone. It wakes now and starts to fall in the next step.
            if (!touching) b.WakeUp();
            return;
        }
        var t = b.Transform;
        var pos = t.Position + v * dt;
        var rot = t.Rotation;
        if (w.LengthSquared() > 1e-12f)
        {
            // Adds half of spin times rotation, the first-order change of a quaternion under a
            // world-space angular velocity. The sum is no longer of unit length, hence the
            // normalisation.
            var spin = new Quaternion(w * (0.5f * dt), 0f) * rot;
            rot = Quaternion.Normalize(new Quaternion(rot.X + spin.X, rot.Y + spin.Y, rot.Z + spin.Z, rot.W + spin.W));
        }
        t.SetPositionAndRotation(pos, rot);

        // Speeds are compared squared: below 0.1 linear and 0.2 angular. The body must stay that
        // slow and touching for 26 steps in a row, so one at the top of a throw does not fall
        // asleep.
        if (touching && v.LengthSquared() < 0.01f && w.LengthSquared() < 0.04f)
        {
            if (++b.slowSteps > 25) b.Sleep();
        }
        else
        {
            b.slowSteps = 0;
        }
    }

    /// <summary>
    /// Applies impulses one contact at a time, each seeing the velocity the previous ones left. It
    /// changes only velocities, through the refs, and takes the transform's position as the centre
    /// of mass.
    /// </summary>
    private static void Resolve(RigidBody b, Span<ContactPoint> contacts, float dt, float friction)
    {
        ref var v = ref b.VelocityRef;
        ref var w = ref b.AngularVelocityRef;
        var invMass = 1f / b.Mass;
        var com = b.Transform.Position;
        // Two passes let the points of a resting face share the load.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < contacts.Length; i++)
            {
                ref var c = ref contacts[i];
                var r = c.Point - com;
                var n = c.Normal;
                var vRel = v + Vector3.Cross(w, r);
                var vn = Vector3.Dot(vRel, n);
                // A gap may close this step; penetration may not grow.
                var allowed = c.Depth < 0f ? -c.Depth / dt : 0f;
                // With a gap of 0.1 and a step of 0.02, an approach of up to 5 is left alone. At 8
                // the impulse removes 3, so the body just reaches the surface.
                if (vn + allowed >= 0f) continue;
                // Bounce needs real contact and an approach faster than 1, so resting bodies do
                // not jitter. It is given in the first pass only, so the second cannot add it
                // again.
                var bounce = c.Depth >= 0f && vn < -1f && pass == 0 ? b.Bounciness : 0f;
                var rn = Vector3.Cross(r, n);
                // Velocity change along n per unit of impulse, from both mass and rotation.
                // Dividing by it turns a wanted speed change into an impulse.
                var kn = invMass + Vector3.Dot(rn, b.InverseInertiaTimes(rn));
                var j = -((1f + bounce) * vn + allowed) / kn;
                if (j <= 0f) continue;
                v += n * (j * invMass);
                w += b.InverseInertiaTimes(Vector3.Cross(r, n * j));

                if (c.Depth < -ContactSkin) continue; // no friction across a gap
                vRel = v + Vector3.Cross(w, r);
                var vt = vRel - n * Vector3.Dot(vRel, n);
                var vtLen = vt.Length();
                if (vtLen < 1e-6f) continue;
                var tdir = vt / vtLen;
                var rt = Vector3.Cross(r, tdir);
                var kt = invMass + Vector3.Dot(rt, b.InverseInertiaTimes(rt));
                // Friction stops the sliding at most, never reverses it, and is capped at friction
                // times the normal impulse just applied.
                var jt = MathF.Min(vtLen / kt, friction * j);
                v -= tdir * (jt * invMass);
                w -= b.InverseInertiaTimes(Vector3.Cross(r, tdir * jt));
            }
        }
    }
}

/// <summary>Contact points of a moving shape against a collider, normals pointing at the moving shape.</summary>
internal static class Contacts
{
    /// <summary>
    /// Returns how many entries of output were written. Points within margin count even if still
    /// apart; a moving shape that is not a sphere, capsule or box gives none.
    /// </summary>
    public static int Generate(in WorldShape d, Collider other, float margin, Span<PhysicsWorld.ContactPoint> output)
    {
        var count = 0;
        ref readonly var s = ref other.Shape;
        if (s.Kind == ShapeKind.HeightField)
        {
            var field = (HeightFieldCollider)other;
            switch (d.Kind)
            {
                case ShapeKind.Sphere:
                    SphereField(field, d.Center, d.Radius, margin, output, ref count);
                    break;
                case ShapeKind.Capsule:
                    // A capsule is tested as three balls, at both ends and the middle, so it can
                    // rest along the ground without tipping.
                    SphereField(field, d.A, d.Radius, margin, output, ref count);
                    SphereField(field, d.B, d.Radius, margin, output, ref count);
                    SphereField(field, (d.A + d.B) * 0.5f, d.Radius, margin, output, ref count);
                    break;
                case ShapeKind.Box:
                    Span<Vector3> corners = stackalloc Vector3[8];
                    Corners(d, corners);
                    foreach (var p in corners)
                    {
                        if (!field.TrySurface(p, out var surface, out var n)) continue;
                        // Height is measured along the surface normal, not straight up: on a 45°
                        // slope a corner 0.1 above the ground is only about 0.07 away.
                        var h = Vector3.Dot(p - surface, n);
                        if (h < margin) Add(output, ref count, p, n, -h);
                    }
                    break;
            }
            return count;
        }
        switch (d.Kind)
        {
            case ShapeKind.Sphere:
                SphereConvex(s, d.Center, d.Radius, margin, output, ref count);
                break;
            case ShapeKind.Capsule:
                SphereConvex(s, d.A, d.Radius, margin, output, ref count);
                SphereConvex(s, d.B, d.Radius, margin, output, ref count);
                var near = NearestOnSegment(d.A, d.B, s);
                // The third ball is used only when it is more than half a radius from both ends;
                // nearer, it would repeat an end's contact.
                if (Vector3.DistanceSquared(near, d.A) > d.Radius * d.Radius * 0.25f && Vector3.DistanceSquared(near, d.B) > d.Radius * d.Radius * 0.25f)
                {
                    SphereConvex(s, near, d.Radius, margin, output, ref count);
                }
                break;
            case ShapeKind.Box:
            {
                Span<Vector3> corners = stackalloc Vector3[8];
                Corners(d, corners);
                foreach (var p in corners)
                {
                    var sd = SignedDistance(s, p, out var n);
                    if (sd < margin) Add(output, ref count, p, n, -sd);
                }
                // What of the other shape pokes into the box.
                switch (s.Kind)
                {
                    case ShapeKind.Sphere:
                        PokeInto(d, s.Center, s.Radius, margin, output, ref count);
                        break;
                    case ShapeKind.Capsule:
                        Geometry.SegmentToBox(s.A, s.B, d, out var onSeg, out _);
                        PokeInto(d, onSeg, s.Radius, margin, output, ref count);
                        break;
                    case ShapeKind.Box:
                        // Reuses the buffer, as the moving box's own corners have already been
                        // handled.
                        Corners(s, corners);
                        foreach (var p in corners) PokeInto(d, p, 0f, margin, output, ref count);
                        break;
                }
                break;
            }
        }
        return count;
    }

    private static Vector3 NearestOnSegment(Vector3 a, Vector3 b, in WorldShape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return Geometry.ClosestOnSegment(a, b, s.Center);
            case ShapeKind.Capsule:
                Geometry.ClosestSegmentSegment(a, b, s.A, s.B, out var c1, out _);
                return c1;
            // Boxes arrive here; Generate has dealt with height fields before.
            default:
                Geometry.SegmentToBox(a, b, s, out var onSeg, out _);
                return onSeg;
        }
    }

    // A ball of the other shape (radius 0: a corner) against the moving box: the normal points out of the box
    // at the ball, so the box is pushed away from it.
    private static void PokeInto(in WorldShape box, Vector3 center, float radius, float margin, Span<PhysicsWorld.ContactPoint> output, ref int count)
    {
        var sd = SignedDistance(box, center, out var outward) - radius;
        // Across a gap the point lies on the box's face; in an overlap it is the ball's deepest
        // point. Radius 0.5 with the centre 0.7 from a face gives sd 0.2 and a point 0.7 back, on
        // the face.
        if (sd < margin) Add(output, ref count, center - outward * (radius + MathF.Max(sd, 0f)), -outward, -sd);
    }

    private static void SphereConvex(in WorldShape s, Vector3 c, float r, float margin, Span<PhysicsWorld.ContactPoint> output, ref int count)
    {
        var sd = SignedDistance(s, c, out var n);
        // Depth is what the ball's radius exceeds the distance by: radius 0.5 with the centre 0.45
        // outside gives 0.05.
        if (sd - r < margin) Add(output, ref count, c - n * r, n, r - sd);
    }

    /// <summary>
    /// Keeps the closest point to c over all visited triangles. Best is a squared distance, and its
    /// starting value marks that no triangle was seen, so create it through the constructor, not
    /// with default.
    /// </summary>
    private struct NearestTriangle(Vector3 c) : ITriangleVisitor
    {
        public float Best = float.MaxValue;
        public Vector3 Point;

        public bool Visit(Vector3 a, Vector3 b, Vector3 t)
        {
            var q = Geometry.ClosestOnTriangle(c, a, b, t);
            var dd = Vector3.DistanceSquared(q, c);
            if (dd < Best)
            {
                Best = dd;
                Point = q;
            }
            // Cells do not come in order of distance, so the search must not stop early.
            return true;
        }
    }

    private static void SphereField(HeightFieldCollider field, Vector3 c, float r, float margin, Span<PhysicsWorld.ContactPoint> output, ref int count)
    {
        // A centre below the ground would find its nearest triangle from the wrong side and be
        // pushed down, so it is handled first. Outside the grid the test fails and up is the
        // world's up.
        if (field.TrySurface(c, out var surface, out var up) && Vector3.Dot(c - surface, up) < 0f)
        {
            // Sunk under the ground: straight back up.
            Add(output, ref count, surface, up, r + Vector3.Dot(surface - c, up));
            return;
        }
        var v = new NearestTriangle(c);
        field.ForEachTriangle(new Bounds(c - new Vector3(r + margin), c + new Vector3(r + margin)), ref v);
        if (v.Best == float.MaxValue) return;
        var dist = MathF.Sqrt(v.Best);
        if (dist - r >= margin) return;
        // A centre lying on the surface gives no direction, so the surface normal stands in.
        var n = dist > 1e-6f ? (c - v.Point) / dist : up;
        Add(output, ref count, v.Point, n, r - dist);
    }

    /// <summary>Signed distance of a point to a convex shape (negative inside) with the outward normal there.</summary>
    public static float SignedDistance(in WorldShape s, Vector3 p, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                // A sphere is treated as a capsule whose core is a single point.
                var core = s.Kind == ShapeKind.Sphere ? s.Center : Geometry.ClosestOnSegment(s.A, s.B, p);
                var d = p - core;
                var len = d.Length();
                normal = len > 1e-6f ? d / len : WorldAxes.Up;
                return len - s.Radius;
            }
            case ShapeKind.Box:
            {
                var inv = Quaternion.Conjugate(s.Rotation);
                var l = Vector3.Transform(p - s.Center, inv);
                var h = s.HalfExtents;
                var q = Vector3.Clamp(l, -h, h);
                var diff = l - q;
                var len = diff.Length();
                // The clamped point differs from l only when the point is outside the box; then
                // the difference gives both distance and normal, also at edges and corners.
                if (len > 1e-7f)
                {
                    normal = Vector3.Transform(diff / len, s.Rotation);
                    return len;
                }
                var dx = h.X - MathF.Abs(l.X);
                var dy = h.Y - MathF.Abs(l.Y);
                var dz = h.Z - MathF.Abs(l.Z);
                Vector3 local;
                float depth;
                // Inside, the nearest face wins, and ties go to Y first, then X. With half extents
                // (1, 0.5, 1) and l = (0.8, 0.2, 0) the distances are 0.2, 0.3 and 1, so the
                // result is -0.2 with normal +X.
                if (dy <= dx && dy <= dz)
                {
                    local = new Vector3(0, l.Y >= 0 ? 1 : -1, 0);
                    depth = dy;
                }
                else if (dx <= dz)
                {
                    local = new Vector3(l.X >= 0 ? 1 : -1, 0, 0);
                    depth = dx;
                }
                else
                {
                    local = new Vector3(0, 0, l.Z >= 0 ? 1 : -1);
                    depth = dz;
                }
                normal = Vector3.Transform(local, s.Rotation);
                return -depth;
            }
        }
        normal = WorldAxes.Up;
        // Other kinds report an endless distance, which no margin test accepts.
        return float.MaxValue;
    }

    public static void Corners(in WorldShape box, Span<Vector3> corners)
    {
        var h = box.HalfExtents;
        for (var i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the side on X, Y and Z: 5 is +X, -Y, +Z.
            var l = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            corners[i] = box.Center + Vector3.Transform(l, box.Rotation);
        }
    }

    private static void Add(Span<PhysicsWorld.ContactPoint> output, ref int count, Vector3 point, Vector3 normal, float depth)
    {
        // When the buffer is full the earlier contacts stay and later ones are ignored, even
        // deeper ones.
        if (count >= output.Length) return;
        output[count++] = new PhysicsWorld.ContactPoint { Point = point, Normal = normal, Depth = depth };
    }
}
