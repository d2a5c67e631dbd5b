using System.Globalization;
using System.Text;
using Engine;

namespace Marlow.Fuzz;

/// <summary>
/// The save as a fuzz target: a device with a good record on one side (local file or cloud copy) and the spoiled
/// content on the other. Whatever the spoiled side holds, the game must start with the good side's progress,
/// keep the spoiled content aside, end start-up once and log nothing beyond warnings.
/// </summary>
public abstract class SaveTarget : IFuzzTarget
{
    /// <summary>The key the fuzzer's saves are made with.</summary>
    public const string Key = "Fuzz-key-0123456789-abcdefghijklmnopqrstuvwxyz-ABCDEFG";

    public abstract string Name { get; }

    /// <summary>The record of the spoiled side (its content is what the mutations start from) and the good one.</summary>
    protected sealed record Pair(GameInfo Spoiled, GameInfo Good);

    private readonly Dictionary<int, Pair> pairs = new();

    protected Pair Records(FuzzCase c)
    {
        if (pairs.TryGetValue(c.Index, out var pair)) return pair;
        pairs.Clear();
        var rng = c.Random;
        return pairs[c.Index] = new Pair(RandomRecord(c, rng), RandomRecord(c, rng));
    }

    public byte[] Original(FuzzCase c) => Encoding.UTF8.GetBytes(SaveFile.Encrypt(SaveFile.ToJson(Records(c).Spoiled), Key));

    public string? OriginalJson(FuzzCase c) => SaveFile.ToJson(Records(c).Spoiled);

    public byte[] EncodeJson(FuzzCase c, string json) => Encoding.UTF8.GetBytes(SaveFile.Encrypt(json, Key));

    public bool IsStillGood(FuzzCase c, byte[] content) => SaveFile.ReadWhole(content, Key, out _) != null;

    public abstract IEnumerable<string> Run(FuzzCase c, byte[] content);

    /// <summary>Lays out the two sides, runs start-up as the lobby asks for it, and checks the outcome against the good record.</summary>
    protected IEnumerable<string> Start(FuzzCase c, byte[] local, byte[] cloud, string asideKind, bool pushExpected)
    {
        var good = Records(c).Good;
        string save = DataManager.FilePath;
        File.WriteAllBytes(save, local);
        c.Service.CloudData = cloud;
        byte[] spoiled = asideKind == "cloud" ? cloud : local;

        DataManager data = null!;
        CoinManager wallet = null!;
        ScoreManager scores = null!;
        c.World.Build(() =>
        {
            data = new SceneObject("DataManager").AddComponent<DataManager>();
            data.key = Key;
            wallet = new SceneObject("CoinManager").AddComponent<CoinManager>();
            scores = new SceneObject("ScoreManager").AddComponent<ScoreManager>();
        });
        int ends = 0;
        void End() => ends++;
        DataManager.OnFinishLogin += End;
        try
        {
            c.StepUntil(() => false, 0.2f);
            data.StartGoogleLogin();
            if (!c.StepUntil(() => ends > 0, 30)) yield return "start-up never ended";
            c.StepUntil(() => false, 0.5f); // answers still under way (the push's commit)
        }
        finally
        {
            DataManager.OnFinishLogin -= End;
        }
        if (ends > 1) yield return $"start-up ended {ends} times";

        var got = (wallet.Coins, scores.HighScore, data.gameInfo.select, data.gameInfo.ads, Unlocked(data.gameInfo));
        var want = (good.gold, good.score, good.select, good.ads, Unlocked(good));
        if (got != want) yield return $"started with {got}, the good copy holds {want}";

        var onDisk = ReadWhole(File.ReadAllBytes(save));
        if (onDisk == null || (onDisk.gold, onDisk.score, onDisk.select) != (good.gold, good.score, good.select))
            yield return "the save file does not hold the good record after start-up";

        var aside = Directory.GetFiles(App.DataPath, SaveFile.FileName + "." + asideKind + "-*");
        if (asideKind == "cloud" && spoiled.Length == 0)
        {
            if (aside.Length != 0) yield return "an empty cloud copy was kept aside";
        }
        else if (aside.Length != 1 || !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(spoiled))
        {
            yield return $"the spoiled {asideKind} content was not kept aside whole ({aside.Length} copies)";
        }

        if (pushExpected && spoiled.Length > 0)
        {
            var cloudNow = ReadWhole(c.Service.CloudData);
            if (c.Service.Commits.Count != 1 || cloudNow == null || cloudNow.gold != good.gold) yield return "the spoiled cloud copy was not replaced by the good record";
        }
        else if (c.Service.Commits.Count != 0)
        {
            yield return "the good cloud copy was written over";
        }
    }

    private static GameInfo? ReadWhole(byte[] content) => SaveFile.ReadWhole(content, Key, out _);

    private static string Unlocked(GameInfo info) => string.Join(",", info.box!.Where(b => b.unlock == 1).Select(b => b.name));

    private static GameInfo RandomRecord(FuzzCase c, Random rng)
    {
        var info = SaveFile.NewRecord(c.Clock.Now.AddMinutes(-rng.Next(1, 100_000)), "g" + rng.NextInt64(1_000_000_000L, 9_999_999_999L).ToString(CultureInfo.InvariantCulture));
        info.reward = info.date.AddHours(6);
        info.gold = rng.Next(0, 1_000_000);
        info.score = rng.Next(0, 5_000);
        info.ads = rng.Next(2);
        info.select = rng.Next(Roster.Entries.Length);
        foreach (var b in info.box!) b.unlock = rng.Next(4) == 0 ? 1 : 0;
        return info;
    }
}

/// <summary>The local save file spoiled; the cloud copy is good and must be what the game starts with.</summary>
public sealed class LocalSaveTarget : SaveTarget
{
    public override string Name => "local save";

    public override IEnumerable<string> Run(FuzzCase c, byte[] content) =>
        Start(c, content, Encoding.UTF8.GetBytes(SaveFile.Encrypt(SaveFile.ToJson(Records(c).Good), Key)), "corrupt", pushExpected: false);
}

/// <summary>The cloud copy spoiled; the local file is good, is what the game starts with and replaces the cloud copy.</summary>
public sealed class CloudCopyTarget : SaveTarget
{
    public override string Name => "cloud copy";

    public override IEnumerable<string> Run(FuzzCase c, byte[] content) =>
        Start(c, Encoding.UTF8.GetBytes(SaveFile.Encrypt(SaveFile.ToJson(Records(c).Good), Key)), content, "cloud", pushExpected: true);
}
