/*
 * Checks how the camera follows the player's rig while playing, holds still in other states, and
 * shakes when a life is lost. A small world of manager, rig and camera is built for each test and
 * then stepped frame by frame. The glide is compared with a separate calculation in doubles, and
 * the shake is judged from the positions recorded after each frame.
 */
using System.Numerics;
using Engine;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.Gameplay;

public sealed class CameraTests : IDisposable
{
    private readonly GameHarness h = new();
    private readonly GameManager gm;
    private readonly SceneObject rig;
    private readonly CameraController cam;

    public CameraTests()
    {
        (GameManager, SceneObject, CameraController)? built = null;
        h.Build(() =>
        {
            var manager = new SceneObject("GameManager").AddComponent<GameManager>();
            var followed = new SceneObject("Player");
            var camera = new SceneObject("Main Camera");
            camera.Transform.Position = new Vector3(0, 9, -46);
            var follow = camera.AddComponent<CameraController>();
            follow.playerTransform = followed.Transform;
            built = (manager, followed, follow);
        });
        (gm, rig, cam) = built!.Value;
        gm.InitCall();
        h.Step();
    }

    public void Dispose() => h.Dispose();

    /// <summary>The smooth-damp step worked by hand, in doubles, for one axis.</summary>
    private static (double Position, double Velocity) Step(double c, double t, double v, double smooth, double dt)
    {
        // With a smoothing time of 0.1 omega is 20. The polynomial in the next line stands in for
        // e^x, so k is close to the exponential decay over one step.
        double omega = 2 / smooth, x = omega * dt;
        double k = 1 / (1 + x + 0.48 * x * x + 0.235 * x * x * x);
        double delta = c - t, u = (v + omega * delta) * dt;
        double next = t + (delta + u) * k;
        v = (v - omega * u) * k;
        // A positive product means the step went past the target, which then becomes the result
        // with no velocity left. From 9 towards 15, a next value of 15.2 gives 6 x 0.2 > 0, so 15
        // is returned.
        return (t - c) * (next - t) > 0 ? (t, 0) : (next, v);
    }

    [Fact]
    public void While_playing_it_glides_after_the_rig_with_the_critically_damped_step()
    {
        gm.GameState = GameState.Playing;
        h.Step(); // takes the offset (0, 9, −46)
        // Moved only after the offset is taken. The target height is then 6 + 9 = 15, the value
        // used in the loop.
        rig.Transform.Position = new Vector3(0, 6, 0);

        double y = 9, v = 0;
        for (int i = 0; i < 20; i++)
        {
            h.Step();
            (y, v) = Step(y, 15, v, 0.1, GameHarness.Frame);
            // Compared to a few decimals only, as the camera works in floats and the check in
            // doubles.
            Assert.Equal(y, cam.Transform.Position.Y, 3);
            Assert.Equal(v, cam.velocity.Y, 2);
        }
        h.Step(40);
        Assert.Equal(new Vector3(0, 15, -46), cam.Transform.Position, new Vector3Comparer(0.001f));
    }

    [Theory]
    [InlineData(GameState.Prepare)]
    [InlineData(GameState.PreGameOver)]
    [InlineData(GameState.GameOver)]
    public void Outside_playing_it_stays_where_it_is(GameState state)
    {
        // One frame of play first, so the camera has its offset and would follow if the new state
        // let it.
        gm.GameState = GameState.Playing;
        h.Step();
        gm.GameState = state;
        var before = cam.Transform.Position;
        rig.Transform.Position = new Vector3(3, 30, 0);
        h.Step(30);
        Assert.Equal(before, cam.Transform.Position);
    }

    [Fact]
    public void A_lost_life_shakes_it_about_where_it_was_and_puts_it_back_exactly()
    {
        PlayerController.life = 2;
        // Away from the starting place, so a shake that returned to a fixed home and not to where
        // it began would fail.
        cam.Transform.Position = new Vector3(1.25f, 9.5f, -46);
        var start = cam.Transform.Position;
        cam.ShakeCamera();
        var seen = new List<Vector3>();
        for (int i = 0; i < 25; i++)
        {
            h.Step();
            seen.Add(cam.Transform.Position);
        }

        Assert.Contains(seen, p => p != start);
        // The slack of 0.0001 covers float rounding in the distance.
        Assert.All(seen, p => Assert.InRange(Vector3.Distance(p, start), 0, cam.shakeAmount + 1e-4f));
        Assert.Equal(start, seen[^1]);
        // 0.1 of budget used at 0.3 a second: about a third of a second, then it is back.
        Assert.InRange(seen.FindLastIndex(p => p != start) + 1, 18, 21);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)] // the last life goes without a shake
    public void Losing_a_life_shakes_unless_it_was_the_last(int livesLeft, bool shakes)
    {
        PlayerController.life = livesLeft;
        var start = cam.Transform.Position;
        var crane = new SceneObject("Crane").AddComponent<PlayerController>();
        crane.LostLife();
        var moved = new List<bool>();
        // Ten frames lie well inside the length of a shake, and one displaced frame is enough to
        // prove it.
        for (int i = 0; i < 10; i++)
        {
            h.Step();
            moved.Add(cam.Transform.Position != start);
        }
        Assert.Equal(shakes, moved.Any(m => m));
    }
}

/// <summary>
/// Treats two vectors as equal when the straight distance between them is within the tolerance, not
/// each axis on its own.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that compare equal must share a hash, and nearly equal ones can differ in every
    /// component, so a constant is used.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
