/*
 * Runs the game scene under autoplay for 1600 steps, then ends in Assert.Fail, whose message
 * carries a dump of cubes, score, lives, states, systems and the first 30 log lines.
 */
using Engine;
using Game.Tests.Harness;
using Marlow;
namespace Game.Tests.scenes;
public sealed class DbgScene
{
    [Fact]
    public void Dbg()
    {
        using var h = new GameHarness();
        Autoplay.IsOn = true;
        h.World.RegisterScene(GameScene.Name, 0, GameScene.Build);
        h.World.LoadSceneNow(GameScene.Name);
        // The state after 400 steps is frozen into s0 here, so the message can set it beside the
        // state after 1600.
        h.Step(400); var ui0 = UIManager.Instance!; var s0 = $"isGaming={GameManager.isGaming} gm={GameManager.Instance?.GameState} ui={ui0.GameState}"; h.Step(600);
        var ui = UIManager.Instance!;
        h.Step(600); var cubes = string.Join(" | ", h.World.FindAll<CubeController>().Select(c => $"{c.Name} pos={c.Transform.Position} new={c.isNewCube} prev={c.previous} col={c.isCollide} fail={c.fail} en={c.Enabled} kin={c.GetComponent<Rigidbody>()!.IsKinematic} v={c.GetComponent<Rigidbody>()!.Velocity} sc={c.Transform.LocalScale}")); var msg = cubes + "\nscore=" + ScoreManager.Instance!.Score + " canDrop=" + PlayerController.CanDrop + " life=" + PlayerController.life + " " + s0 + $" isGaming={GameManager.isGaming} gm={GameManager.Instance?.GameState} ui={ui.GameState} play={ui.playBtn?.ActiveInHierarchy} loading={ui.Popup_Loading?.ActiveInHierarchy} sys={string.Join(",", h.World.Systems.Select(s => s.GetType().Name))}";
        // Has to come before Assert.Fail, which throws, because the flag is static and would stay
        // on for later tests.
        Autoplay.IsOn = false;
        Assert.Fail(msg + "\n" + string.Join("\n", h.Lines.Texts.Take(30)));
    }
}
