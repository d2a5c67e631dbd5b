using System.Collections;
using System.Numerics;
using Engine;

namespace Marlow;

/// <summary>
/// Something drifting across the sky that removes itself, 0.1 s after it is more than 100 units to either side;
/// <see cref="state"/> turns 1 once the removal is asked for. The two clouds differ only in <see cref="StopsBody"/>.
/// </summary>
public abstract class DriftingCloud : Component
{
#pragma warning disable IDE1006 // given name
    public int state;
#pragma warning restore IDE1006

    /// <summary>Whether its rigid body is stopped when its removal is asked for.</summary>
    protected abstract bool StopsBody { get; }

    protected override void Update()
    {
        if (state != 0) return;
        float x = Transform.Position.X;
        if (x < 100 && x > -100) return;
        state = 1;
        if (StopsBody && GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
        SceneObject.Destroy(SceneObject, 0.1f);
    }
}

/// <summary>A drifting cloud that stops its body before it goes.</summary>
public sealed class CloudController : DriftingCloud
{
    protected override bool StopsBody => true;
}

/// <summary>Like <see cref="CloudController"/>, for objects that may have no body: it leaves the velocity alone.</summary>
public sealed class DestroyCloud : DriftingCloud
{
    protected override bool StopsBody => false;
}

/// <summary>A coin that spins and bobs and, on <see cref="GoUp"/>, shoots up and is put away under the wallet.</summary>
public sealed class CoinController : Component
{
#pragma warning disable IDE1006 // given name
    public bool stop;
#pragma warning restore IDE1006

    protected override void Start()
    {
        StartRoutine(Spin());
        StartRoutine(BobThenRise());
    }

    // Only a flag: the coin's one motion routine sees it, so the moment of collecting makes nothing new.
    public void GoUp() => stop = true;

    private IEnumerator Spin()
    {
        while (true)
        {
            Transform.Rotate(new Vector3(0, 2, 0));
            yield return null;
        }
    }

    private IEnumerator BobThenRise()
    {
        while (!stop)
        {
            float y0 = Transform.Position.Y;
            float top = y0 + 0.5f;
            for (int leg = 0; leg < 2 && !stop; leg++)
            {
                float from = leg == 0 ? y0 : top, to = leg == 0 ? top : y0;
                float elapsed = 0;
                while (elapsed < 0.5f && !stop)
                {
                    elapsed += Time.DeltaTime;
                    SetHeight(MathX.Lerp(from, to, elapsed / 0.5f));
                    yield return null;
                }
            }
        }

        float start = Transform.Position.Y, target = start + 10;
        float risen = 0;
        while (true)
        {
            risen += Time.DeltaTime;
            SetHeight(MathX.Lerp(start, target, risen / 0.5f));
            if (risen >= 0.5f) break;
            yield return null;
        }
        SceneObject.SetActive(false);
        var collider = GetComponent<BoxCollider>();
        if (collider != null) collider.Enabled = true;
        Transform.Position = Vector3.Zero;
        var wallet = CoinManager.Instance;
        if (wallet != null) Transform.SetParent(wallet.Transform, true);
    }

    private void SetHeight(float y)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }
}

/// <summary>The lobby camera's idle drift: a ring of linear moves along its own x axis.</summary>
public sealed class MoveSample : Component
{
#pragma warning disable IDE1006 // given name
    public Vector3 ori_pos;
#pragma warning restore IDE1006

    private static readonly float[] Steps = { 2, -2, -2, 2 };
    private Tween? current;
    private bool stopped;

    protected override void Awake() => ori_pos = Transform.Position;

    protected override void Start() => StartRoutine(Drift(0));

    private IEnumerator Drift(int step)
    {
        yield return new WaitSeconds(0.1f);
        if (stopped) yield break;
        current = Tween.MoveBy(Transform, Transform.Right * Steps[step], 5f, () =>
        {
            if (!stopped && !IsDestroyed && SceneObject.ActiveInHierarchy) StartRoutine(Drift((step + 1) % Steps.Length));
        });
    }

    /// <summary>Stops the drift and glides back to where it started.</summary>
    public void MoveOriPos()
    {
        stopped = true;
        StopAllRoutines();
        current?.Stop();
        current = Tween.MoveTo(Transform, ori_pos, 0.2f);
    }
}
