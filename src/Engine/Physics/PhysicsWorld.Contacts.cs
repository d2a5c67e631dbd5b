using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

// Contact begin/end calls. Jitter reports a pair when its arbiter appears, which with continuous collision is
// before the bodies touch, and it drops and re-creates arbiters of bodies that settle or bounce by millimetres.
// A pair is reported as touching from the first step in which one of its contact points is really within
// TouchDistance, until its arbiter is gone and the bodies are more than LeaveDistance apart, the bodies are
// welded, or neither is dynamic any more.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Separation (units) at or below which two bodies count as touching. The speculative contacts of a fast body
    /// can stop it a little more than a hundredth above a resting one, so the margin is a twentieth.
    /// </summary>
    public const float TouchDistance = 0.05f;

    /// <summary>Separation (units) beyond which a touching pair has left, once Jitter dropped its arbiter.</summary>
    /// <remarks>Jitter drops and re-creates arbiters of bodies that settle or bounce by millimetres; those are no end.</remarks>
    public const float LeaveDistance = 0.1f;

    private readonly Action<Arbiter> onBegin;
    private readonly Action<Arbiter> onEnd;
    private readonly List<Pair> pairs = new();
    private readonly Stack<Pair> pairPool = new();
    private readonly List<ContactEvent> events = new();
    private readonly Contact contact = new();

    /// <summary>Body pairs Jitter currently has an arbiter for or that are reported as touching.</summary>
    internal int TrackedPairCount => pairs.Count;

    // Called from inside the Jitter step: only bookkeeping here, the calls come after the step.
    private void OnJitterBegin(Arbiter arbiter)
    {
        var pair = Find(arbiter.Body1, arbiter.Body2);
        if (pair == null)
        {
            pair = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
            pair.A = arbiter.Body1;
            pair.B = arbiter.Body2;
            pair.Touching = false;
            pairs.Add(pair);
        }
        pair.Arbiter = arbiter;
    }

    private void OnJitterEnd(Arbiter arbiter)
    {
        foreach (var pair in pairs)
            if (pair.Arbiter == arbiter) pair.Arbiter = null; // Jitter recycles the arbiter: forget it now
    }

    /// <summary>Whether the body is in a pair reported as touching (a contact begun and not yet ended).</summary>
    internal bool IsTouching(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return false;
        foreach (var pair in pairs)
            if (pair.Touching && (pair.A == body || pair.B == body)) return true;
        return false;
    }

    private Pair? Find(JBody a, JBody b)
    {
        foreach (var pair in pairs)
            if ((pair.A == a && pair.B == b) || (pair.A == b && pair.B == a)) return pair;
        return null;
    }

    /// <summary>Forgets a body's pairs without end calls: a body that leaves the simulation reports nothing.</summary>
    private void PurgePairs(JBody body)
    {
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            if (pair.A == body || pair.B == body) Release(pair);
            else pairs[kept++] = pair;
        }
        pairs.RemoveRange(kept, pairs.Count - kept);
    }

    private void Release(Pair pair)
    {
        pair.A = pair.B = null!;
        pair.Arbiter = null;
        pairPool.Push(pair);
    }

    private void CollectContacts()
    {
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            if (pair.Arbiter != null && !StillOf(pair.Arbiter, pair)) pair.Arbiter = null;
            bool possible = (pair.A.MotionType == MotionType.Dynamic || pair.B.MotionType == MotionType.Dynamic) && !Joined(pair.A, pair.B);
            if (!pair.Touching)
            {
                if (possible && pair.Arbiter != null && RealTouch(pair, out var point, out var normal))
                {
                    pair.Touching = true;
                    pair.Point = point;
                    pair.Normal = normal;
                    events.Add(new ContactEvent(true, pair.A, pair.B, point, normal, VelocityBefore(pair.A), VelocityBefore(pair.B)));
                }
            }
            else if (!possible || (pair.Arbiter == null && Apart(pair.A, pair.B)))
            {
                pair.Touching = false;
                events.Add(new ContactEvent(false, pair.A, pair.B, pair.Point, pair.Normal, VelocityNow(pair.A), VelocityNow(pair.B)));
            }
            if (pair.Arbiter == null && !pair.Touching) Release(pair);
            else pairs[kept++] = pair;
        }
        pairs.RemoveRange(kept, pairs.Count - kept);
    }

    /// <summary>
    /// False for an arbiter Jitter removed without an end call (it raises none for removals it makes outside the
    /// contact's natural end): its contact data is freed, or the recycled instance now serves another pair.
    /// </summary>
    private static bool StillOf(Arbiter arbiter, Pair pair) =>
        !arbiter.Handle.IsZero
        && ((arbiter.Body1 == pair.A && arbiter.Body2 == pair.B) || (arbiter.Body1 == pair.B && arbiter.Body2 == pair.A));

    /// <summary>
    /// True when a contact point of the pair is within <see cref="TouchDistance"/> (a speculative point that only
    /// slowed the bodies down keeps its gap); gives the point and the normal from A towards B.
    /// </summary>
    private static bool RealTouch(Pair pair, out Vector3 point, out Vector3 normal)
    {
        var arbiter = pair.Arbiter!;
        ref var data = ref arbiter.Handle.Data;
        var p1 = arbiter.Body1.Position.ToNumerics();
        var p2 = arbiter.Body2.Position.ToNumerics();
        // Bits 0–3: points valid now; bits 4–7: points the solver used in this step. A hard hit can push the
        // bodies apart (or slide them past the point's drift limit) within the step, leaving only the latter.
        uint slots = (data.UsageMask | (data.UsageMask >> 4)) & 0xFu;
        for (int i = 0; i < 4; i++)
        {
            if ((slots & (1u << i)) == 0) continue;
            ref var c = ref Slot(ref data, i);
            var onFirst = p1 + c.RelativePosition1.ToNumerics();
            var onSecond = p2 + c.RelativePosition2.ToNumerics();
            var n = c.Normal.ToNumerics(); // from body 1 towards body 2; overlap makes (onFirst − onSecond)·n positive
                if (-Vector3.Dot(onFirst - onSecond, n) > TouchDistance) continue;
            point = (onFirst + onSecond) * 0.5f;
            normal = arbiter.Body1 == pair.A ? n : -n;
            return true;
        }
        point = normal = Vector3.Zero;
        return false;
    }

    /// <summary>True when every shape of one body is more than <see cref="LeaveDistance"/> from every shape of the other.</summary>
    private static bool Apart(JBody a, JBody b)
    {
        var orientationA = a.Orientation;
        var orientationB = b.Orientation;
        var positionA = a.Position;
        var positionB = b.Position;
        foreach (var shapeA in a.Shapes)
        {
            foreach (var shapeB in b.Shapes)
            {
                // Distance reports false when the shapes overlap.
                if (!NarrowPhase.Distance(shapeA, shapeB, orientationA, orientationB, positionA, positionB,
                        out _, out _, out _, out float distance) || distance <= LeaveDistance) return false;
            }
        }
        return true;
    }

    private static ref ContactData.Contact Slot(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private static Vector3 VelocityBefore(JBody body) => body.Tag is Rigidbody rb ? rb.VelocityBeforeStep : Vector3.Zero;

    private static Vector3 VelocityNow(JBody body) => body.Tag is Rigidbody rb && rb.Body != null ? rb.Velocity : Vector3.Zero;

    private static SceneObject? ObjectOf(JBody body) => (body.Tag as Component)?.SceneObject;

    private void DeliverContacts()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var a = ObjectOf(e.A);
            var b = ObjectOf(e.B);
            if (a == null || b == null) continue;
            // The normal handed to each side points from the other object towards it.
            Send(a, b, e.Begin, e.Point, -e.Normal, e.VelocityA - e.VelocityB);
            Send(b, a, e.Begin, e.Point, e.Normal, e.VelocityB - e.VelocityA);
        }
        events.Clear();
    }

    private void Send(SceneObject receiver, SceneObject other, bool begin, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (receiver.IsDestroyed) return;
        foreach (var c in Receivers(receiver))
        {
            if (c.IsDestroyed) continue;
            // Set for each call: a handler may not keep or change it.
            contact.Other = other;
            contact.Point = point;
            contact.Normal = normal;
            contact.RelativeVelocity = relativeVelocity;
            try
            {
                if (begin) c.RunOnContactBegin(contact);
                else c.RunOnContactEnd(contact);
            }
            catch (Exception ex)
            {
                LogHandlerError(c, ex);
            }
        }
    }

    private sealed class Pair
    {
        public JBody A = null!;
        public JBody B = null!;
        public Arbiter? Arbiter;
        public bool Touching;
        public Vector3 Point;
        public Vector3 Normal; // from A towards B
    }

    private readonly record struct ContactEvent(bool Begin, JBody A, JBody B, Vector3 Point, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB);
}
