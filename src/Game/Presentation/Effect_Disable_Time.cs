using System.Collections;
using Engine;
using Engine.Animation;

namespace Marlow;

#pragma warning disable IDE1006 // given name
/// <summary>
/// An effect that plays its "ScaleAlpha" clip when shown and, each time <see cref="NextStart"/> is called (by an
/// event at the clip's end), again after a random pause of 0.2 to 3 seconds.
/// </summary>
public sealed class Effect_Disable_Time : Component
#pragma warning restore IDE1006
{
    public const string ClipName = "ScaleAlpha";
    public const float MinPause = 0.2f;
    public const float MaxPause = 3f;

#pragma warning disable IDE1006 // given name
    /// <summary>The object's own clip player, looked up when it starts and whenever it is shown.</summary>
    public ClipPlayer? ani;
#pragma warning restore IDE1006

    protected override void Start() => ani = GetComponent<ClipPlayer>();

    protected override void OnEnable()
    {
        ani = GetComponent<ClipPlayer>();
        ani?.Play(ClipName);
    }

    /// <summary>Restarts the random pause before the next play.</summary>
    public void NextStart()
    {
        StopRoutine(nameof(CheckIfAlive));
        StartRoutine(CheckIfAlive());
    }

    private IEnumerator CheckIfAlive()
    {
        yield return new WaitSeconds(SharedRandom.Looks.Range(MinPause, MaxPause));
        ani?.Play(ClipName);
    }
}
