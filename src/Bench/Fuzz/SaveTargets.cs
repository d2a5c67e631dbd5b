using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Marlow;

namespace Zephra.Bench;

/// <summary>
/// The save as a fuzz target: a device with a good record on one side (local file or cloud copy) and the spoiled
/// content on the other. Whatever the spoiled side holds, the game must start with the good side's progress and
/// what the spoiled side still gives soundly, keep whatever it replaces aside, end start-up once and log nothing
/// beyond warnings.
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

    /// <summary>
    /// What a start must come to: the progress the game starts with and finds in the file (<paramref name="Want"/>),
    /// the one kind of file kept aside beside the save ("corrupt", "cloud", or none) with its bytes, and whether
    /// the cloud copy is replaced by the record.
    /// </summary>
    protected sealed record Outcome(GameInfo Want, string? AsideKind, byte[]? Aside, bool Push);

    private static readonly string[] AsideKinds = ["corrupt", "cloud", "local"];

    /// <summary>Lays out the two sides, runs start-up as the lobby asks for it, and checks the outcome against what it must be.</summary>
    protected IEnumerable<string> Start(FuzzCase c, byte[] local, byte[] cloud, Outcome expect)
    {
        var want = expect.Want;
        string save = DataManager.FilePath;
        File.WriteAllBytes(save, local);
        c.Service.CloudData = cloud;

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
        var wanted = (want.gold, want.score, want.select, want.ads, Unlocked(want));
        if (got != wanted) yield return $"started with {got}, it should be {wanted}";

        var onDisk = ReadWhole(File.ReadAllBytes(save));
        if (onDisk == null || (onDisk.gold, onDisk.score, onDisk.select, Unlocked(onDisk)) != (want.gold, want.score, want.select, Unlocked(want)))
            yield return "the save file does not hold the record it should after start-up";

        foreach (var kind in AsideKinds)
        {
            var aside = Directory.GetFiles(App.DataPath, SaveFile.FileName + "." + kind + "-*");
            if (kind != expect.AsideKind)
            {
                if (aside.Length != 0) yield return $"{aside.Length} {kind} copies were kept aside, none should be";
            }
            else if (aside.Length != 1 || !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(expect.Aside))
            {
                yield return $"the {kind} content was not kept aside whole ({aside.Length} copies)";
            }
        }

        if (expect.Push)
        {
            var cloudNow = ReadWhole(c.Service.CloudData);
            if (c.Service.Commits.Count != 1 || cloudNow == null || cloudNow.gold != want.gold) yield return "the cloud copy was not replaced by the record";
        }
        else if (c.Service.Commits.Count != 0)
        {
            yield return "the cloud copy was written over";
        }
    }

    /// <summary>The save file's content for a record.</summary>
    protected static byte[] Encode(GameInfo info) => Encoding.UTF8.GetBytes(SaveFile.Encrypt(SaveFile.ToJson(info), Key));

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

/// <summary>
/// The local save file spoiled; the cloud copy is good. A file that no longer holds a JSON object gives way to the
/// cloud copy and is kept aside. One that does keeps every member it still gives soundly (by the types and ranges
/// of the record), the others take the cloud copy's values, and the later date decides whether the cloud copy is
/// replaced (and kept aside first).
/// </summary>
public sealed class LocalSaveTarget : SaveTarget
{
    public override string Name => "local save";

    public override IEnumerable<string> Run(FuzzCase c, byte[] content)
    {
        var good = Records(c).Good;
        byte[] cloud = Encode(good);
        var blend = Blend(content, good);
        return blend == null
            ? Start(c, content, cloud, new Outcome(good, "corrupt", content, Push: false))
            : Start(c, content, cloud, new Outcome(blend.Value.Record, blend.Value.Newer ? "cloud" : null, cloud, blend.Value.Newer));
    }

    /// <summary>
    /// The record a spoiled file that still holds a JSON object must come to, and whether its own date is later than
    /// the good copy's; null when it holds none. Each member counts the first time it is given.
    /// </summary>
    private static (GameInfo Record, bool Newer)? Blend(byte[] content, GameInfo good)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(SaveFile.Decrypt(new UTF8Encoding(false, true).GetString(content), Key));
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException or JsonException)
        {
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var first = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) first.TryAdd(p.Name, p.Value);

            var info = SaveFile.NewRecord(good.date);
            info.gold = Whole(first, "gold", int.MaxValue) ?? good.gold;
            info.score = Whole(first, "score", int.MaxValue) ?? good.score;
            info.ads = Whole(first, "ads", 1) ?? good.ads;
            info.select = Whole(first, "select", Roster.Entries.Length - 1) ?? good.select;
            var unlocks = Unlocks(first);
            for (int i = 0; i < SaveFile.BoxCount; i++) info.box![i].unlock = unlocks[i] ?? good.box![i].unlock;
            bool newer = first.TryGetValue("date", out var d) && d.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(d.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                && date.UtcDateTime > good.date.ToUniversalTime();
            return (info, newer);
        }
    }

    // A whole number from 0 to max, or null.
    private static int? Whole(Dictionary<string, JsonElement> members, string name, int max) =>
        members.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0 && n <= max ? n : null;

    // The unlock mark of each entry "1" … "30" as the list first gives it soundly; null for an entry not so given.
    private static int?[] Unlocks(Dictionary<string, JsonElement> members)
    {
        var marks = new int?[SaveFile.BoxCount];
        var named = new bool[SaveFile.BoxCount];
        if (!members.TryGetValue("box", out var box) || box.ValueKind != JsonValueKind.Array) return marks;
        foreach (var e in box.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) continue;
            string text = name.GetString()!;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index < 1 || index > SaveFile.BoxCount
                || text != index.ToString(CultureInfo.InvariantCulture) || named[index - 1]) continue;
            named[index - 1] = true;
            if (e.TryGetProperty("unlock", out var u) && u.ValueKind == JsonValueKind.Number && u.TryGetInt32(out int mark) && mark is 0 or 1) marks[index - 1] = mark;
        }
        return marks;
    }
}

/// <summary>The cloud copy spoiled; the local file is good, is what the game starts with and replaces the cloud copy (kept aside first).</summary>
public sealed class CloudCopyTarget : SaveTarget
{
    public override string Name => "cloud copy";

    public override IEnumerable<string> Run(FuzzCase c, byte[] content)
    {
        var good = Records(c).Good;
        // A saved game that holds nothing is no copy: nothing to keep aside or replace.
        var expect = content.Length == 0 ? new Outcome(good, null, null, Push: false) : new Outcome(good, "cloud", content, Push: true);
        return Start(c, Encode(good), content, expect);
    }
}
