using System.Globalization;
using Engine;
using Marlow;

namespace Game.Tests.Harness;

/// <summary>The long-lived managers of the player's progress, built as the game scene builds them, and save-file helpers.</summary>
public static class Progress
{
    /// <summary>The key the tests write with; the shipped default is only read from settings.</summary>
    public const string Key = "Test-key-0123456789-abcdefghijklmnopqrstuvwxyz-ABCDEFG";

    public sealed record Managers(DataManager Data, CoinManager Wallet, ScoreManager Scores, DailyRewardController Daily, CharacterManager Roster);

    /// <summary>Builds the save manager (with <see cref="Key"/>), wallet, score keeper, daily reward and roster in one scene build.</summary>
    public static Managers Build(GameHarness h)
    {
        Managers? m = null;
        h.Build(() =>
        {
            var data = new SceneObject("DataManager").AddComponent<DataManager>();
            data.key = Key;
            m = new Managers(
                data,
                new SceneObject("CoinManager").AddComponent<CoinManager>(),
                new SceneObject("ScoreManager").AddComponent<ScoreManager>(),
                new SceneObject("DailyReward").AddComponent<DailyRewardController>(),
                new SceneObject("CharacterManager").AddComponent<CharacterManager>());
        });
        return m!;
    }

    /// <summary>A record as a known device would hold it: 30 entries, the given numbers and dates.</summary>
    public static GameInfo Record(DateTime date, int gold = 0, int score = 0, int select = 0, string? owner = "g1", params int[] unlocked)
    {
        var info = new GameInfo { google_id = owner, date = date, reward = date, box = new List<DateBox>(), gold = gold, score = score, ads = 0, select = select };
        for (int i = 1; i <= 30; i++)
            info.box.Add(new DateBox { name = i.ToString(CultureInfo.InvariantCulture), unlock = unlocked.Contains(i) ? 1 : 0 });
        return info;
    }

    /// <summary>The save file's content for a record.</summary>
    public static string Encode(GameInfo info, string key = Key) => SaveFile.Encrypt(SaveFile.ToJson(info), key);

    public static void WriteLocal(GameInfo info) => File.WriteAllText(DataManager.FilePath, Encode(info));

    /// <summary>The record in the save file on disk.</summary>
    public static GameInfo ReadLocal() => SaveFile.FromJson(SaveFile.Decrypt(File.ReadAllText(DataManager.FilePath), Key));

    public static byte[] CloudBytes(GameInfo info) => System.Text.Encoding.UTF8.GetBytes(Encode(info));

    /// <summary>Cloud copies kept beside the save before they were replaced.</summary>
    public static string[] CloudCopiesAside() => Directory.GetFiles(App.DataPath, SaveFile.FileName + ".cloud-*");

    /// <summary>The record a cloud copy holds.</summary>
    public static GameInfo ReadCloud(byte[] data) => SaveFile.FromJson(SaveFile.Decrypt(System.Text.Encoding.UTF8.GetString(data), Key));

    /// <summary>Files kept aside as unreadable.</summary>
    public static string[] CorruptFiles() => Directory.GetFiles(App.DataPath, SaveFile.FileName + ".corrupt-*");
}
