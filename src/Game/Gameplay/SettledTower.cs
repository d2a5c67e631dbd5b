using System.Numerics;
using Engine;

namespace Marlow;

/// <summary>
/// The part of the tower that no rule of the round can reach any more, held as one rigid piece on the tower's foot,
/// so a tall tower costs a frame no more than a short one. A block stays in play (its body, joint and script) while
/// it is among the top <see cref="MinimumInPlay"/> storeys, within <see cref="Margin"/> storeys below the deepest
/// block the camera has shown this round, or among the <see cref="GroundStoreys"/> at the foot; elsewhere a landing,
/// a miss or a breakaway cannot reach it: a miss and a breakaway loosen blocks only in view and at most one storey
/// below them, and blocks out of view never break. The piece gives blocks back, top first, as soon as the tower
/// shrinks into that depth, and before any physics step in which a moving block comes near them, so a block is
/// always in play before anything could touch it.
/// </summary>
internal sealed class SettledTower
{
    /// <summary>
    /// Storeys at the foot of the tower that always stay in play, the piece resting on the top one: a block that
    /// breaks away after its support went lands near the world's origin (it takes up its old offset from the block
    /// below as a place in the world), among these storeys.
    /// </summary>
    public const int GroundStoreys = 4;

    /// <summary>Storeys from the top that always stay in play.</summary>
    public const int MinimumInPlay = 10;

    /// <summary>Storeys kept in play below the deepest one seen: the storey a breakaway may loosen, the camera's lag, and room to spare.</summary>
    public const int Margin = 4;

    /// <summary>How near (world units) a moving block may come to a held storey's centre before the storey is back in play: two storeys.</summary>
    private float Reach => 2 * MathF.Max(PlayerController.height, 1f);

    // Where the held storeys are, in world units along the piece's anchor's axes: the corners of the box around their centres.
    private Vector3 heldMin, heldMax;

    // The blocks in play on top of the piece (or of the base), lowest first; refilled every frame.
    private readonly List<CubeController> chain = new();
    private SceneObject? baseBlock;
    private RigidPiece? piece;
    private int inPlay = MinimumInPlay;

    /// <summary>Whether settled storeys are taken into the piece at all (tests compare the tower with and without).</summary>
    internal static bool HoldsSettled { get; set; } = true;

    internal static void ResetStatics() => HoldsSettled = true;

    /// <summary>The highest held storey while the piece rests on the tower: every storey below it stands, so a walk up the tower may start there.</summary>
    public Transform? HeldTop => piece is { IsDestroyed: false, OnAnchor: true } ? piece.Top?.Transform : null;

    /// <summary>Storeys held in the piece.</summary>
    public int Held => piece?.Members.Count ?? 0;

    /// <summary>Blocks on the tower in play above the piece (above the base while nothing is held), lowest first, as of the last <see cref="Update"/>.</summary>
    public IReadOnlyList<CubeController> InPlay => chain;

    /// <summary>Once a frame: takes the lowest block in play into the piece when the tower is tall enough, or gives the piece's top back when it is not.</summary>
    public void Update(SceneObject? tower)
    {
        chain.Clear();
        if (tower == null || tower.IsDestroyed) return;
        if (piece is { IsDestroyed: false, OnAnchor: false })
        {
            // Its foot came off the tower (as no rule does to a storey that low): start again from the base.
            piece.ReleaseAll();
            SceneObject.Destroy(piece.SceneObject);
            piece = null;
        }
        if (!ReferenceEquals(tower, baseBlock) || piece is { IsDestroyed: true })
        {
            baseBlock = tower;
            piece = null;
            inPlay = MinimumInPlay;
        }
        // With a piece, what is in play starts on its top (or on its anchor, the foot); without one, on the base.
        var start = piece == null ? tower : piece.Top ?? piece.Anchor.SceneObject;
        Collect(start);
        int above = piece == null ? GroundStoreys : 0; // where the storeys that may be held begin
        int n = chain.Count - above;
        for (int i = above; i < chain.Count; i++)
        {
            if (!Seen(chain[i])) continue;
            inPlay = Math.Max(inPlay, chain.Count - i + Margin);
            break;
        }

        if (piece != null && piece.Members.Count > 0)
        {
            if (piece.AnyInView)
            {
                // Never expected: the camera reached the held part. Everything goes back in play for the round.
                Log.Warning("Tower: the settled storeys came into view; they are back in play.");
                inPlay = int.MaxValue;
                piece.ReleaseAll();
                return;
            }
            if (n < inPlay || (n > 0 && !AtRest(chain[0], start)))
            {
                piece.Release(piece.Top!);
                Bound();
                return;
            }
        }
        // The block above must be at rest too, so taking one in never leaves a lowest block in play that is not.
        if (!HoldsSettled || n <= inPlay || n < 2) return;
        var support = above == 0 ? start : chain[above - 1].SceneObject;
        var candidate = chain[above];
        if (!AtRest(candidate, support) || !AtRest(chain[above + 1], candidate.SceneObject)) return;
        if (piece == null)
        {
            piece = new SceneObject("Settled storeys", support.Transform).AddComponent<RigidPiece>();
            piece.Released += static block => block.GetComponent<CubeController>()?.ListInPlay();
        }
        if (!piece.Absorb(candidate.SceneObject)) return;
        CubeController.InPlay.Remove(candidate);
        candidate.Transform.HeldPlacement(out var at, out _, out _);
        if (piece.Members.Count == 1) heldMin = heldMax = at;
        heldMin = Vector3.Min(heldMin, at);
        heldMax = Vector3.Max(heldMax, at);
    }

    /// <summary>
    /// Before each physics step: a block that moves (one falling, or thrown by a rule) near the held storeys gets
    /// them back in play first, top down to below it, so it meets bodies there as it would have.
    /// </summary>
    public void BeforeStep()
    {
        if (piece == null || piece.IsDestroyed || piece.Members.Count == 0) return;
        var frame = piece.Anchor;
        var inverse = Quaternion.Conjugate(frame.Rotation);
        float reach = Reach;
        var blocks = CubeController.InPlay;
        for (int i = 0; i < blocks.Count; i++)
        {
            var body = blocks[i].cubeRigid;
            if (body is not { IsSimulated: true, IsKinematic: false }) continue;
            var at = Vector3.Transform(blocks[i].Transform.Position - frame.Position, inverse);
            if (at.X < heldMin.X - reach || at.X > heldMax.X + reach || at.Y < heldMin.Y - reach || at.Y > heldMax.Y + reach
                || at.Z < heldMin.Z - reach || at.Z > heldMax.Z + reach) continue;
            while (piece.Top is { } top)
            {
                top.Transform.HeldPlacement(out var held, out _, out _);
                if (held.Y < at.Y - reach) break;
                piece.Release(top);
            }
            Bound();
        }
    }

    /// <summary>The box around the held storeys' centres, again after a release.</summary>
    private void Bound()
    {
        var members = piece!.Members;
        for (int i = 0; i < members.Count; i++)
        {
            members[i].Transform.HeldPlacement(out var at, out _, out _);
            heldMin = i == 0 ? at : Vector3.Min(heldMin, at);
            heldMax = i == 0 ? at : Vector3.Max(heldMax, at);
        }
    }

    private void Collect(SceneObject from)
    {
        var at = from;
        while (true)
        {
            CubeController? next = null;
            var children = at.Transform.Children;
            for (int i = 0; i < children.Count && next == null; i++)
            {
                var c = children[i].SceneObject.GetComponent<CubeController>();
                if (c != null && c.Enabled && !c.fail && !c.breakFail && !c.isNewCube) next = c;
            }
            if (next == null) return;
            chain.Add(next);
            at = next.SceneObject;
        }
    }

    private static bool Seen(CubeController c) => c.Renderer is { IsVisible: true };

    /// <summary>Settled on <paramref name="below"/>: joined to it, kinematic, out of view and done with every step of its landing.</summary>
    private static bool AtRest(CubeController c, SceneObject below)
    {
        if (c.isNewCube || c.isCollide || c.hasCollided || c.previous || c.fail || c.breakFail || c.isFirstCube) return false;
        if (!ReferenceEquals(c.oldCube, below) || c.Transform.Parent != below.Transform || Seen(c)) return false;
        if (c.cubeRigid is not { IsKinematic: true }) return false;
        var joint = c.GetComponent<FixedJoint>();
        return joint != null && ReferenceEquals(joint.ConnectedBody, below.GetComponent<Rigidbody>());
    }
}
