using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Marlow;

namespace Zephra.Bench;

/// <summary>
/// <c>zephra --bench view [N] [--seed S] [--skill K]</c>: plays the shipped game scene headless with the bot and
/// measures two things a player feels.
/// <list type="bullet">
/// <item>The view: in every frame of play, whether the top storey of the tower (all of its box) and the block at the
/// hook are inside the camera's picture, by bands of ten storeys. The bot plays the scene as shipped, round after
/// round, until a tower has passed 100 storeys.</item>
/// <item>What a miss costs: the bot drops a share of its blocks beside the top on purpose (past the landing
/// tolerance, still touching the top) and the storeys that break away before its next drop are counted, N misses
/// (default 300) on towers of every height up to 100 storeys. Here the lives a miss takes are given back at once so
/// the towers keep growing; a round ends once its tower passes 100 storeys.</item>
/// </list>
/// The top storey is found on its own here (the highest block resting in the tower), not through the camera's
/// framing. Prints the figures, then one JSON line.
/// </summary>
public static class ViewBench
{
    private const int BandWidth = 10;
    private const int Storeys = 100;
    private const float MissShare = 0.2f;
    /// <summary>Seconds after a miss within which a breakaway counts against it, unless the next block drops first.</summary>
    private const float MissWindow = 5f;
    private const int FrameCap = 3_000_000;
    private const float StallLimit = 60f;

    public static int Run(int misses, int seed, float skill)
    {
        Log.OpenFile(null);
        Log.WriteToConsole = false;
        string dir = Path.Combine(Path.GetTempPath(), "zephra-view-" + Guid.NewGuid().ToString("N"));
        try
        {
            App.Configure(dir);
            SharedRandom.Seed(seed);
            GameHost.EnableAutoplay(skill);
            using var world = new World { Renderer = new HeadlessRenderer() };
            GameHost.RegisterScenes(world);
            var run = new Watch(world);
            world.LoadSceneNow(GameScene.Name);

            var watch = System.Diagnostics.Stopwatch.StartNew();
            run.Play(() => run.Highest >= Storeys, FrameCap);
            bool viewDone = run.Highest >= Storeys;
            var bands = run.Bands.ToArray();

            Autoplay.MissShare = MissShare;
            run.CountMisses = true;
            run.Play(() => run.Losses.Count >= misses, FrameCap);
            Autoplay.MissShare = 0;
            Report(bands, viewDone, run, seed, skill, watch.Elapsed.TotalSeconds);
            return viewDone && run.Losses.Count >= misses ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Report(Band[] bands, bool viewDone, Watch run, int seed, float skill, double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "view: bot at skill {0:F2}, seed {1}; {2} rounds, {3} frames of play, highest tower {4} storeys{5}; {6:F1} s",
            skill, seed, run.Rounds, run.PlayingFrames, run.HighestEver, viewDone ? "" : " (never reached " + Storeys + ")", seconds));
        Console.WriteLine("  storeys  frames  top in view  hanging block in view  view pulled back (mean, units)");
        foreach (var b in bands)
            Console.WriteLine(string.Format(inv, "  {0,3}-{1,-3} {2,7}  {3,10:P1}  {4,21:P1}  {5,8:F1}", b.From, b.From + BandWidth - 1, b.Frames, b.TopShare, b.HangingShare, b.PullBack / Math.Max(1, b.Frames)));
        var counts = MissCounts(run.Losses);
        double mean = run.Losses.Count > 0 ? run.Losses.Average(l => l.Lost) : 0;
        Console.WriteLine(string.Format(inv, "  misses: {0} on towers of {1} to {2} storeys; storeys lost per miss: mean {3:F2}; 0: {4}, 1: {5}, 2: {6}, 3: {7}, 4 or more: {8}; {9} rounds ended with the top out of the bot's reach",
            run.Losses.Count, run.Losses.Count > 0 ? run.Losses.Min(l => l.Height) : 0, run.Losses.Count > 0 ? run.Losses.Max(l => l.Height) : 0,
            mean, counts[0], counts[1], counts[2], counts[3], counts[4], run.Stalls));
        foreach (var (from, to) in new[] { (1, 10), (10, 30), (30, 60), (60, 1000) })
        {
            var part = run.Losses.Where(l => l.Height >= from && l.Height < to).ToList();
            if (part.Count > 0)
                Console.WriteLine(string.Format(inv, "    towers of {0}-{1} storeys: {2} misses, mean {3:F2}", from, to - 1, part.Count, part.Average(l => l.Lost)));
        }

        var json = new StringBuilder(Benchmarks.JsonHead("view") + "\"bands\":[");
        for (int i = 0; i < bands.Length; i++)
        {
            if (i > 0) json.Append(',');
            json.Append(string.Format(inv, "{{\"from\":{0},\"topInView\":{1:F3},\"hangingInView\":{2:F3},\"frames\":{3}}}", bands[i].From, bands[i].TopShare, bands[i].HangingShare, bands[i].Frames));
        }
        json.Append(string.Format(inv, "],\"missLoss\":{{\"mean\":{0:F2},\"counts\":[{1}],\"misses\":{2}}}}}", mean, string.Join(",", counts), run.Losses.Count));
        Console.WriteLine(json.ToString());
    }

    private static int[] MissCounts(List<Loss> losses)
    {
        var counts = new int[5];
        foreach (var l in losses) counts[Math.Min(4, l.Lost)]++;
        return counts;
    }

    private sealed class Band(int from)
    {
        public int From { get; } = from;
        public int Frames;
        public int TopIn;
        public int HangingIn;
        public double PullBack;

        public double TopShare => Frames > 0 ? TopIn / (double)Frames : 0;

        public double HangingShare => Frames > 0 ? HangingIn / (double)Frames : 0;
    }

    private readonly record struct Loss(int Height, int Lost);

    /// <summary>The bot's rounds, watched frame by frame.</summary>
    private sealed class Watch
    {
        private readonly World world;
        private readonly InputFrame input = new();
        private int lastScore;
        private CubeController? missed;
        private int missHeight;
        private int lostSinceMiss;
        private float missAge;
        private bool wasHanging;
        private float sinceLanding;

        public Watch(World world)
        {
            this.world = world;
            ScoreManager.ScoreUpdated += OnScore;
            CubeController.Judged += OnJudged;
            PlayerController.PlayerLostLife += OnLostLife;
            GameManager.GameStateChanged += (state, old) =>
            {
                if (state == GameState.Playing && old == GameState.Prepare) Rounds++;
                if (state != GameState.Playing) return;
                lastScore = ScoreManager.Instance?.Score ?? 0;
                sinceLanding = 0;
            };
        }

        public List<Band> Bands { get; } = new();

        public List<Loss> Losses { get; } = new();

        public bool CountMisses { get; set; }

        public int Rounds { get; private set; }

        /// <summary>Rounds of the miss count ended because the bot had not touched the top for a minute.</summary>
        public int Stalls { get; private set; }

        public int PlayingFrames { get; private set; }

        /// <summary>Storeys of the current round's tower now.</summary>
        public int Highest { get; private set; }

        public int HighestEver { get; private set; }

        public void Play(Func<bool> done, int cap)
        {
            for (int frame = 0; frame < cap && !done(); frame++)
            {
                world.Step(TickLoop.Tick, input);
                Observe();
            }
        }

        private void Observe()
        {
            var gm = GameManager.Instance;
            var cam = Camera.Main;
            if (gm == null || cam == null || gm.GameState != GameState.Playing) return;
            CubeController? top = null, hanging = null;
            int storeys = 0;
            foreach (var cube in world.FindAll<CubeController>())
            {
                if (!cube.Enabled || cube.IsDestroyed) continue;
                if (cube.isNewCube)
                {
                    hanging = cube;
                    continue;
                }
                bool standing = !cube.fail && !cube.breakFail && (cube.isFirstCube ? cube.cubeNumber == 1 : !cube.previous || cube.hasCollided);
                if (!standing) continue;
                storeys++;
                if (top == null || cube.Transform.Position.Y > top.Transform.Position.Y) top = cube;
            }
            Highest = storeys;
            HighestEver = Math.Max(HighestEver, storeys);
            if (CountMisses)
            {
                WatchMiss(hanging);
                sinceLanding += TickLoop.Tick;
                // A round whose tower has passed the top band ends, so the next one is measured from the ground up;
                // so does one whose top the bot has not touched for a minute (with its lives given back, nothing
                // else would end it).
                if (storeys > Storeys) gm.GameOver();
                else if (sinceLanding > StallLimit)
                {
                    Stalls++;
                    gm.GameOver();
                }
                return;
            }
            if (top == null) return;
            PlayingFrames++;
            int band = storeys / BandWidth;
            while (Bands.Count <= band) Bands.Add(new Band(Bands.Count * BandWidth));
            var b = Bands[band];
            b.Frames++;
            if (InView(cam, top)) b.TopIn++;
            if (hanging == null || InView(cam, hanging)) b.HangingIn++;
            b.PullBack += cam.GetComponent<CameraController>()?.PullBackNow ?? 0;
        }

        private static bool InView(Camera cam, CubeController block)
        {
            var renderer = block.GetComponent<MeshRenderer>();
            if (renderer == null) return false;
            var bounds = renderer.WorldBounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3(
                    (i & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                    (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                    (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
                var v = cam.WorldToViewportPoint(corner);
                if (v.Z <= cam.NearClip || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) return false;
            }
            return true;
        }

        private void OnScore(int score)
        {
            if (score < lastScore && missed != null) lostSinceMiss += lastScore - score;
            lastScore = score;
        }

        private void OnJudged(CubeController block, Landing landing)
        {
            sinceLanding = 0;
            if (!CountMisses) return;
            Close();
            if (landing != Landing.Miss) return;
            missed = block;
            missHeight = Highest;
            lostSinceMiss = 0;
            missAge = 0;
            wasHanging = false;
        }

        /// <summary>A miss's count ends when the next block drops or its window is over.</summary>
        private void WatchMiss(CubeController? hanging)
        {
            if (missed == null) return;
            missAge += TickLoop.Tick;
            if (hanging != null) wasHanging = true;
            else if (wasHanging) Close();
            if (missAge >= MissWindow) Close();
        }

        private void Close()
        {
            if (missed == null) return;
            Losses.Add(new Loss(missHeight, lostSinceMiss));
            missed = null;
        }

        private void OnLostLife()
        {
            if (!CountMisses) return;
            var gm = GameManager.Instance;
            if (gm != null) PlayerController.life = gm.Life;
        }
    }
}
