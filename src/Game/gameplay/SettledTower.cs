using Engine;

namespace Marlow;

/// <summary>
/// The part of the tower that no rule of the round can reach any more, held as one rigid piece on the base block,
/// so a tall tower costs a frame no more than a short one. A block stays in play (its body, joint and script) while
/// it is among the top <see cref="MinimumInPlay"/> storeys, or within <see cref="Margin"/> storeys below the deepest
/// block the camera has shown this round; below that a landing, a miss or a breakaway cannot reach it: a miss and
/// a breakaway loosen blocks only in view and at most one storey below them, and blocks out of view never break.
/// The piece gives blocks back, top first, as soon as the tower shrinks into that depth, so a block is always in
/// play before anything could touch it.
/// </summary>
internal sealed class SettledTower
{
    /// <summary>Storeys from the top that always stay in play.</summary>
    public const int MinimumInPlay = 10;

    /// <summary>Storeys kept in play below the deepest one seen: the storey a breakaway may loosen, the camera's lag, and room to spare.</summary>
    public const int Margin = 4;

    // The blocks in play on top of the piece (or of the base), lowest first; refilled every frame.
    private readonly List<CubeController> chain = new();
    private SceneObject? baseBlock;
    private RigidPiece? piece;
    private int inPlay = MinimumInPlay;

    /// <summary>Whether settled storeys are taken into the piece at all (tests compare the tower with and without).</summary>
    internal static bool HoldsSettled { get; set; } = true;

    internal static void ResetStatics() => HoldsSettled = true;

    /// <summary>Storeys held in the piece.</summary>
    public int Held => piece?.Members.Count ?? 0;

    /// <summary>Blocks on the tower in play (above the piece), lowest first, as of the last <see cref="Update"/>.</summary>
    public IReadOnlyList<CubeController> InPlay => chain;

    /// <summary>Once a frame: takes the lowest block in play into the piece when the tower is tall enough, or gives the piece's top back when it is not.</summary>
    public void Update(SceneObject? tower)
    {
        chain.Clear();
        if (tower == null || tower.IsDestroyed) return;
        if (!ReferenceEquals(tower, baseBlock))
        {
            baseBlock = tower;
            piece = null;
            inPlay = MinimumInPlay;
        }
        var bottom = piece?.Top ?? tower;
        Collect(bottom);
        int n = chain.Count;
        for (int i = 0; i < n; i++)
        {
            if (!Seen(chain[i])) continue;
            inPlay = Math.Max(inPlay, n - i + Margin);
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
            if (n < inPlay || (n > 0 && !AtRest(chain[0], bottom)))
            {
                piece.Release(piece.Top!);
                return;
            }
        }
        // The block above must be at rest too, so taking one in never leaves a lowest block in play that is not.
        if (!HoldsSettled || n <= inPlay || n < 2 || !AtRest(chain[0], bottom) || !AtRest(chain[1], chain[0].SceneObject)) return;
        if (piece == null)
        {
            piece = new SceneObject("Settled storeys", tower.Transform).AddComponent<RigidPiece>();
            piece.Released += static block => block.GetComponent<CubeController>()?.ListInPlay();
        }
        if (piece.Absorb(chain[0].SceneObject)) CubeController.InPlay.Remove(chain[0]);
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
