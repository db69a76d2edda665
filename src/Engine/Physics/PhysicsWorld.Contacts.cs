/*
 * Turns what Jitter finds during a step into enter, stay and exit callbacks on components. While
 * Jitter pairs shapes, ContactFilter refuses unwanted contacts and diverts trigger overlaps into
 * triggers; after each substep GatherContacts folds the arbiters into one ContactInfo per collider
 * pair in contacts. Once the substeps are done, KinematicTriggers and KeepSleepingTriggers add
 * pairs Jitter does not report, and only then may Dispatch compare both collections with
 * lastTriggers and lastContacts to choose the callback. Step swaps and clears these collections
 * before its first substep, so they describe exactly one step.
 */
using System.Buffers;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RuaLivre.Engine;

// Contacts, triggers and materials: gathered per substep, dispatched to components after the step.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Replaces friction and restitution in the arbiters of active bodies with values combined from
    /// both colliders' materials. An arbiter reached from both of its bodies is written twice with
    /// the same result, because the key order fixes which material comes first.
    /// </summary>
    private void ApplyMaterials()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (!b.IsActive) continue;
            foreach (var arb in b.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                // A shape no collider is registered for leaves the arbiter with the values it
                // already had.
                if (!shapeById.TryGetValue(cd.Key.Key1, out var ca) || !shapeById.TryGetValue(cd.Key.Key2, out var cb)) continue;
                var ma = ca.EffectiveMaterial; var mb = cb.EffectiveMaterial;
                cd.Friction = PhysicMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine);
                cd.Restitution = Math.Clamp(PhysicMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine), 0f, 1f);
            }
        }
    }

    /// <summary>
    /// Called after each solver substep. Averages an arbiter's points into one point and normal,
    /// sums their impulses, and merges the result into the entry for the collider pair.
    /// </summary>
    private void GatherContacts()
    {
        foreach (var rb in bodies)
        {
            foreach (var arb in rb.body!.Contacts)
            {
                // An arbiter is listed in the Contacts of both its bodies, so without this check a
                // hit between two rigidbodies would count its impulse twice.
                if (!seenArbiters.Add(arb)) continue;
                ref var cd = ref arb.Handle.Data;
                // The low four bits say which of the four contact slots are in use; none set means
                // the arbiter exists but nothing touches.
                if ((cd.UsageMask & 0xFu) == 0) continue;
                if (!shapeById.TryGetValue(cd.Key.Key1, out var c1) || !shapeById.TryGetValue(cd.Key.Key2, out var c2)) continue;
                var b1 = arb.Body1; var b2 = arb.Body2;
                // Key1 is the shape on Body1.
                if (BodyOf(c1) != b1) (c1, c2) = (c2, c1);
                Vector3 point = Vector3.Zero, normal = Vector3.Zero;
                float impulse = 0f; int n = 0;
                AddContact(ref cd.Contact0, 1u, cd.UsageMask, b1, ref point, ref normal, ref impulse, ref n);
                AddContact(ref cd.Contact1, 2u, cd.UsageMask, b1, ref point, ref normal, ref impulse, ref n);
                AddContact(ref cd.Contact2, 4u, cd.UsageMask, b1, ref point, ref normal, ref impulse, ref n);
                AddContact(ref cd.Contact3, 8u, cd.UsageMask, b1, ref point, ref normal, ref impulse, ref n);
                if (n == 0) continue;
                point /= n;
                // Opposed normals can cancel to nearly zero, and normalizing that would give NaN,
                // so straight up stands in.
                normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
                // Velocities from before the solver so an impact reports how fast it hit.
                var rel = PrePointVelocity(b2, point) - PrePointVelocity(b1, point); // body 2 relative to body 1
                var pair = Pair.Of(c1, c2);
                // Stored from A's side: normal toward A, velocity of B relative to A.
                bool aIs1 = pair.A == c1;
                // With ids 7 for c1 and 3 for c2, A is c2: the normal already points toward A and
                // stays, while rel, body 2 relative to body 1, is negated to give B relative to A.
                var info = new ContactInfo(point, aIs1 ? -normal : normal, aIs1 ? rel : -rel, impulse); // Jitter's normal pushes body 2
                // Also reached when colliders with several shapes touch through more than one
                // arbiter. Point, normal and velocity stay those of the first, and only impulses
                // add up: 3 and then 2 give 5.
                if (contacts.TryGetValue(pair, out var prev)) info = prev with { Impulse = info.Impulse + prev.Impulse }; // keep the first substep's impact
                contacts[pair] = info;
            }
        }
        // Emptied per substep, since the same arbiter must be counted again after the next solve.
        seenArbiters.Clear();
    }

    /// <summary>
    /// Linear velocity plus spin cross lever arm, using the speeds Step saved just before the
    /// solver. A body whose Tag is no Rigidbody counts as standing still.
    /// </summary>
    private static Vector3 PrePointVelocity(JBody b, Vector3 point) =>
        b.Tag is Rigidbody rb ? rb.preVelocity + Vector3.Cross(rb.preAngularVelocity, point - (Vector3)b.Position) : Vector3.Zero;

    /// <summary>
    /// A collider's own static body comes first, then the body of the rigidbody it is attached to;
    /// null when it has neither.
    /// </summary>
    private static JBody? BodyOf(Collider c) => c.staticBody ?? c.attached?.body;

    /// <summary>
    /// Adds one slot to the running sums if its bit is set. RelativePosition1 is an offset from
    /// body 1, so that body's position turns it into a world point; n counts the slots for the
    /// average.
    /// </summary>
    private static void AddContact(ref ContactData.Contact c, uint bit, uint mask, JBody b1, ref Vector3 point, ref Vector3 normal, ref float impulse, ref int n)
    {
        if ((mask & bit) == 0) return;
        point += (Vector3)b1.Position + (Vector3)c.RelativePosition1;
        normal += (Vector3)c.Normal;
        impulse += c.Impulse;
        n++;
    }

    /// <summary>
    /// Pair.Of orders the two colliders, so the overlap gets the same key whichever shape Jitter
    /// passes first.
    /// </summary>
    internal void RecordTrigger(Collider a, Collider b) => triggers.Add(Pair.Of(a, b));

    private readonly List<IDynamicTreeProxy> kinematicBuffer = new();

    /// <summary>
    /// Takes candidates from the tree by bounding box, then confirms them with an exact overlap
    /// test. It runs after WriteBack has set kinematic bodies on their targets, so it tests the
    /// poses the step ends with.
    /// </summary>
    private void KinematicTriggers()
    {
        // Jitter never pairs a kinematic body with a static or kinematic one; triggers still want to know.
        foreach (var rb in bodies)
        {
            if (!rb.IsKinematic) continue;
            foreach (var c in rb.colliders)
                foreach (var s in c.shapes)
                {
                    kinematicBuffer.Clear();
                    var box = s.WorldBoundingBox;
                    World.DynamicTree.Query(kinematicBuffer, in box);
                    foreach (var proxy in kinematicBuffer)
                    {
                        if (proxy is not RigidBodyShape o || o.RigidBody == null || o.RigidBody == s.RigidBody) continue;
                        // Pairs with a dynamic body go through Jitter's narrow phase, where
                        // ContactFilter records them.
                        if (o.RigidBody.MotionType == MotionType.Dynamic) continue;
                        if (!shapeOwner.TryGetValue(o, out var oc) || !(c.IsTrigger || oc.IsTrigger) || Filters(c, oc)) continue;
                        var pair = Pair.Of(c, oc);
                        // Two kinematic bodies find each other from both sides, and a collider may
                        // have several shapes; a pair already known skips the costlier test.
                        if (triggers.Contains(pair)) continue;
                        JQuaternion qa = s.RigidBody!.Orientation, qb = o.RigidBody.Orientation;
                        JVector pa = s.RigidBody.Position, pb = o.RigidBody.Position;
                        var sa = s; var sb = o;
                        if (NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb)) triggers.Add(pair);
                    }
                }
        }
    }

    /// <summary>
    /// Carries over last step's pairs when neither side has an awake, non-static body. Without it,
    /// a box falling asleep on the floor would get an exit although it never left.
    /// </summary>
    private void KeepSleepingTriggers()
    {
        // Jitter skips pairs whose bodies all sleep; an overlap that was there is still there.
        foreach (var p in lastTriggers)
        {
            if (triggers.Contains(p)) continue;
            var ba = BodyOf(p.A); var bb = BodyOf(p.B);
            bool aAwake = ba != null && ba.IsActive && ba.MotionType != MotionType.Static;
            bool bAwake = bb != null && bb.IsActive && bb.MotionType != MotionType.Static;
            // A collider that is no longer registered is not carried over, so its pair falls out
            // and Dispatch sends the exit.
            if (!aAwake && !bAwake && p.A.registered && p.B.registered) triggers.Add(p);
        }
        foreach (var kv in lastContacts)
        {
            if (contacts.ContainsKey(kv.Key)) continue;
            var ba = BodyOf(kv.Key.A); var bb = BodyOf(kv.Key.B);
            bool aAwake = ba != null && ba.IsActive && ba.MotionType != MotionType.Static;
            bool bAwake = bb != null && bb.IsActive && bb.MotionType != MotionType.Static;
            // The pair goes on as a stay with its old point and normal, but nothing moves or
            // pushes, so velocity and impulse are zero.
            if (!aAwake && !bAwake) contacts[kv.Key] = kv.Value with { RelativeVelocity = Vector3.Zero, Impulse = 0f };
        }
    }

    /// <summary>
    /// True means the layers do not collide, the reverse of what ContactFilter.Filter returns.
    /// Masking with 31 keeps the index and shift within 32 layers, so layer 33 acts as layer 1.
    /// </summary>
    internal bool Filters(Collider a, Collider b) => (layerCollides[a.GameObject.Layer & 31] & (1u << (b.GameObject.Layer & 31))) == 0;

    internal bool JointBlocks(JBody? a, JBody? b) =>
        jointPairs.Count > 0 && a != null && b != null && jointPairs.ContainsKey(PairKey(a, b));

    internal Collider? OwnerOf(Shape s) => shapeOwner.GetValueOrDefault(s);

    private readonly List<Pair> eventBuffer = new();
    private readonly List<Component> receiverBuffer = new();

    /// <summary>
    /// A pair present now and last step is a stay (1), only now an enter (0), only last step an
    /// exit (2). Triggers go before collisions, and within each group exits come last.
    /// </summary>
    private void Dispatch()
    {
        // Sorted by collider ids, so the callbacks run in the same order every run.
        eventBuffer.Clear();
        eventBuffer.AddRange(triggers);
        eventBuffer.Sort();
        foreach (var p in eventBuffer)
        {
            bool stay = lastTriggers.Contains(p);
            SendTrigger(p.A, p.B, stay ? 1 : 0);
            SendTrigger(p.B, p.A, stay ? 1 : 0);
        }
        eventBuffer.Clear();
        foreach (var p in lastTriggers) if (!triggers.Contains(p)) eventBuffer.Add(p);
        eventBuffer.Sort();
        foreach (var p in eventBuffer) { SendTrigger(p.A, p.B, 2); SendTrigger(p.B, p.A, 2); }

        eventBuffer.Clear();
        eventBuffer.AddRange(contacts.Keys);
        eventBuffer.Sort();
        foreach (var p in eventBuffer)
        {
            var info = contacts[p];
            int kind = lastContacts.ContainsKey(p) ? 1 : 0;
            SendCollision(p.A, p.B, info.Point, info.Normal, info.RelativeVelocity, info.Impulse, kind);
            // The other side gets normal and velocity mirrored, so each receiver sees the normal
            // pointing toward itself and the other's velocity relative to its own.
            SendCollision(p.B, p.A, info.Point, -info.Normal, -info.RelativeVelocity, info.Impulse, kind);
        }
        eventBuffer.Clear();
        foreach (var p in lastContacts.Keys) if (!contacts.ContainsKey(p)) eventBuffer.Add(p);
        eventBuffer.Sort();
        foreach (var p in eventBuffer)
        {
            // The pair has no contact this step, so the exit reports where it last touched.
            var info = lastContacts[p];
            SendCollision(p.A, p.B, info.Point, info.Normal, Vector3.Zero, 0f, 2);
            SendCollision(p.B, p.A, info.Point, -info.Normal, Vector3.Zero, 0f, 2);
        }
    }

    /// <summary>
    /// Fills receiverBuffer with the components of the collider's object, then those of its
    /// rigidbody's object. An empty buffer tells the caller there is nobody to call.
    /// </summary>
    private void CollectReceivers(Collider self)
    {
        receiverBuffer.Clear();
        if (!self.GameObject.ActiveInHierarchy) return;
        var rb = self.attached;
        // When collider and rigidbody share one object, its components are already in the list;
        // adding them again would call them twice.
        bool withBody = rb != null && rb.GameObject != self.GameObject && rb.GameObject.ActiveInHierarchy;
        // Most objects (the city's walls, plain wheels) override no callback: nothing to call, so nothing to copy.
        if (!AnyHooks(self.GameObject.Components) && !(withBody && AnyHooks(rb!.GameObject.Components))) return;
        receiverBuffer.AddRange(self.GameObject.Components);
        if (withBody) receiverBuffer.AddRange(rb!.GameObject.Components);
    }

    private static bool AnyHooks(IReadOnlyList<Component> components)
    {
        for (int i = 0; i < components.Count; i++) if (components[i].hasContactHooks) return true;
        return false;
    }

    private void SendTrigger(Collider self, Collider other, int kind)
    {
        CollectReceivers(self);
        if (receiverBuffer.Count == 0) return;
        Dispatch(other, kind, static (c, o, k) =>
        {
            if (k == 0) c.OnTriggerEnter(o);
            else if (k == 1) c.OnTriggerStay(o);
            else c.OnTriggerExit(o);
        });
    }

    private void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 rel, float impulse, int kind)
    {
        CollectReceivers(self);
        if (receiverBuffer.Count == 0) return;
        var col = new Collision { Collider = other, ContactPoint = point, ContactNormal = normal, RelativeVelocity = rel, Impulse = impulse };
        Dispatch(col, kind, static (c, x, k) =>
        {
            if (k == 0) c.OnCollisionEnter(x);
            else if (k == 1) c.OnCollisionStay(x);
            else c.OnCollisionExit(x);
        });
    }

    /// <summary>Calls the collected receivers over a copy, since a callback may add or remove components (pooled: this runs per pair and step).</summary>
    private void Dispatch<T>(T arg, int kind, Action<Component, T, int> call)
    {
        // Rent may hand back a longer array than asked for, so n, not the array's length, bounds
        // the loop and the clearing.
        int n = receiverBuffer.Count;
        var receivers = ArrayPool<Component>.Shared.Rent(n);
        receiverBuffer.CopyTo(receivers);
        try
        {
            // Checked right before each call, so a component disabled by an earlier receiver is
            // skipped.
            for (int i = 0; i < n; i++)
                if (receivers[i].IsActiveAndEnabled) call(receivers[i], arg, kind);
        }
        finally { Array.Clear(receivers, 0, n); ArrayPool<Component>.Shared.Return(receivers); }
    }

    /// <summary>
    /// Of puts the collider with the lower id in A, so ids 9 and 4 become (4, 9) in either order.
    /// Sorting goes by A's id, then B's.
    /// </summary>
    internal readonly record struct Pair(Collider A, Collider B) : IComparable<Pair>
    {
        public static Pair Of(Collider x, Collider y) => x.id < y.id ? new Pair(x, y) : new Pair(y, x);
        public int CompareTo(Pair o) { int c = A.id.CompareTo(o.A.id); return c != 0 ? c : B.id.CompareTo(o.B.id); }
    }

    private readonly record struct ContactInfo(Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity, float Impulse);

    /// <summary>Layers, triggers and joints decide per pair whether Jitter may make a contact.</summary>
    private sealed class ContactFilter(PhysicsWorld w, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        /// <summary>
        /// Returning false drops the contact. Layers are asked first, so ignored layers raise no
        /// trigger; triggers come before joints, so jointed bodies can still set them off.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ca = w.OwnerOf(shapeA);
            var cb = w.OwnerOf(shapeB);
            if (ca != null && cb != null)
            {
                if (w.Filters(ca, cb)) return false;
                if (ca.IsTrigger || cb.IsTrigger)
                {
                    // A negative penetration is a gap, not an overlap: it is not recorded, yet the
                    // trigger still makes no contact.
                    if (penetration >= 0f) w.RecordTrigger(ca, cb);
                    return false;
                }
            }
            if (w.JointBlocks(shapeA.RigidBody, shapeB.RigidBody)) return false;
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
