/*
 * Plays a seeded round in a child game process, reads back the replay it recorded, and passes that
 * replay and altered submissions of it to VerifyWorker.Judge. The untouched bytes must be "ok";
 * well-formed edits must be a "mismatch"; a damaged file or a wrong build must be "invalid". All
 * cases share one recording, so the game runs only once.
 */
using Marlow;
using Zephra.Contracts;
using Zephra.Desktop;

namespace Desktop.Tests;

/// <summary>A verification worker's verdicts on a real bot round's replay, as posted and as a cheat would edit it.</summary>
[Collection(GameInProcess.Name)]
public sealed class VerifyWorkerTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("zephra-worker-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void A_round_as_played_is_ok_and_every_edit_of_it_is_not()
    {
        var data = Path.Combine(home, "data");
        Assert.Equal(0, ChildGame.Run(home, ["--headless", "--autoplay", "--seed", "11", "--frames", "7000", "--data-dir", data], 120, out var game));
        game.Dispose();
        var played = File.ReadAllBytes(Directory.GetFiles(Path.Combine(data, ReplayRecorder.Folder)).Order().First());
        var round = Replay.FromBytes(played);

        // Parses the played bytes afresh on every call, so one case's edit can't leak into the
        // next, and writes them back through ToBytes. The result still parses, hence "mismatch"
        // and not "invalid".
        byte[] Edited(Action<Replay> edit)
        {
            var r = Replay.FromBytes(played);
            edit(r);
            return r.ToBytes();
        }
        var flipped = (byte[])played.Clone();
        // XOR with 0x40 always changes the byte, for example 0x41 to 0x01.
        flipped[flipped.Length / 2] ^= 0x40;

        var cases = new (string Name, byte[] File, string Build, string Verdict)[]
        {
            ("as played", played, round.Build, "ok"),
            ("final score edited", Edited(r => r.FinalScore = 99999), round.Build, "mismatch"),
            ("a landing's score edited", Edited(r => r.Checkpoints[^1] = r.Checkpoints[^1] with { Score = r.Checkpoints[^1].Score + 50 }), round.Build, "mismatch"),
            ("a byte changed", flipped, round.Build, "invalid"),
            ("posted as another build", played, "0.0.1", "invalid"),
        };
        foreach (var (name, file, build, verdict) in cases)
        {
            // The claimed score stays the real round's in every case; only the file or the build
            // differs.
            var job = new ReplayJob { ReplayId = 1, Lease = "l", ClaimedScore = round.FinalScore, Build = build, Platform = round.Platform, Replay = Convert.ToBase64String(file) };
            var report = VerifyWorker.Judge(job, "w");
            Assert.True(verdict == report.Verdict, $"{name}: {report.Verdict} ({report.Detail})");
            if (verdict == "ok") Assert.Equal(round.FinalScore, report.Score);
        }
    }
}
