/*
 * Pins the save file's text format from the cipher up to the record reader. Fixed openssl vectors
 * check the encryption on its own, exact JSON strings check the writer, and damaged records check
 * which faults are thrown as FormatException and which are repaired member by member. The tests
 * share constants only, so they can run in any order. Records are dated in the machine's local
 * time, so expected texts take their offset from a helper and hold in any time zone.
 */
using System.Globalization;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.SaveData;

public sealed class SaveFileTests
{
    private const string ShippedKey = "Zx7#qLm2!Rv9@Tp4$Wn8%Ks3^Hb6&Jd1*Fg5(Yc0)Ua-Ve+Oi=Ne?Q;";

    // Made with: printf '%s' JSON | openssl enc -aes-128-cbc -K 5a783723714c6d322152763940547034 -iv (same) -base64 -A
    private const string KnownJson = "{\"google_id\":\"g123\",\"date\":\"2021-03-04T05:06:07+07:00\",\"reward\":\"2021-03-04T11:06:07.5+07:00\",\"box\":[{\"name\":\"1\",\"unlock\":1},{\"name\":\"2\",\"unlock\":0}],\"gold\":120,\"score\":37,\"ads\":0,\"select\":1}";
    /// <summary>
    /// Ciphertext of KnownJson under ShippedKey. The three constants belong together: editing one
    /// character of the JSON or of the key's first 16 bytes means running the command above again.
    /// </summary>
    private const string KnownFile = "8FKPj/F35Ju79H/QOEeu/nNkt7ppeQq1YFVz8oY3R9MRQx8rltcpL/6KXV9hRePNwsHU/ldJJ8RPPGyw6NIXY7vRgYuA6ak3yOtqRh/bLY/Ie6Sti0E5kRCjKIDZQClyfwUaKx3JAlUGeMzldPwQ0nvo9vWn3dHpzGui1d4HGGM09JzoNAmTUONK5Cm76OT9ip7Y5a3mBNVmNaWOjfkSSs03qDdaY/++E1ck+MH6xEDWYirunZP+CkLNe8kZLMqU";

    [Fact]
    public void Encrypt_matches_openssl_for_a_known_record_and_the_shipped_key()
    {
        // Both directions are held against outside data, because a mistake made alike in Encrypt
        // and Decrypt would still pass a plain round trip.
        Assert.Equal(KnownFile, SaveFile.Encrypt(KnownJson, ShippedKey));
        Assert.Equal(KnownJson, SaveFile.Decrypt(KnownFile, ShippedKey));
    }

    [Fact]
    public void Shipped_settings_carry_a_55_character_printable_key()
    {
        var key = GameSettings.Get("saveKey");
        Assert.NotNull(key);
        Assert.Equal(55, key!.Length);
        // The bounds leave out the space and everything from 127 up, so codes 33 to 126 pass.
        Assert.All(key, c => Assert.True(c is > ' ' and < (char)127));
    }

    /// <summary>
    /// "short" is the five bytes 73 68 6f 72 74, followed by eleven zero bytes to make 16.
    /// </summary>
    [Theory]
    [InlineData("short", "73686f72740000000000000000000000")] // zero-padded to 16
    [InlineData("0123456789abcdefTHE-REST-IS-IGNORED", "30313233343536373839616263646566")] // cut to 16
    public void Key_and_iv_are_the_first_16_bytes_of_the_key(string key, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(SaveFile.KeyBytes(key)));
    }

    [Fact]
    public void A_short_key_encrypts_as_openssl_does_with_zero_padding()
    {
        // The seven bytes of JSON are padded to one 16-byte block, which base64 writes as 24
        // characters.
        Assert.Equal("TF1F0+B2a8quXP0y5oZpnA==", SaveFile.Encrypt("{\"a\":1}", "short"));
    }

    [Fact]
    public void Record_is_written_as_compact_json_in_member_order()
    {
        var date = new DateTime(2021, 3, 4, 5, 6, 7, DateTimeKind.Local);
        var info = new GameInfo
        {
            google_id = null, date = date, reward = date.AddTicks(5_000_000), box = new List<DateBox> { new() { name = "1", unlock = 1 }, new() { name = "A\"b", unlock = 0 } },
            gold = 120, score = 37, ads = 1, select = 2,
        };
        string off = Offset(date);
        Assert.Equal(
            "{\"google_id\":null,\"date\":\"2021-03-04T05:06:07" + off + "\",\"reward\":\"2021-03-04T05:06:07.5" + off
            + "\",\"box\":[{\"name\":\"1\",\"unlock\":1},{\"name\":\"A\\\"b\",\"unlock\":0}],\"gold\":120,\"score\":37,\"ads\":1,\"select\":2}",
            SaveFile.ToJson(info));
    }

    /// <summary>
    /// One tick is 100 ns, so 1,234,500 ticks are 0.1234500 s, written ".12345". With zero ticks
    /// the decimal point goes too.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, ".0000001")]
    [InlineData(1_234_500, ".12345")]
    [InlineData(9_999_999, ".9999999")]
    public void Dates_keep_up_to_seven_fraction_digits_without_trailing_zeros(long ticks, string fraction)
    {
        var date = new DateTime(2022, 12, 31, 23, 59, 58, DateTimeKind.Local).AddTicks(ticks);
        string text = SaveFile.FormatDate(date);
        Assert.Equal("2022-12-31T23:59:58" + fraction + Offset(date), text);
        Assert.Equal(date, SaveFile.ParseDate(text));
    }

    [Fact]
    public void A_date_with_another_offset_reads_as_the_same_instant()
    {
        var read = SaveFile.ParseDate("2021-03-04T05:06:07+07:00");
        // 05:06:07 at +07:00 is 22:06:07 UTC on the day before. Comparing in UTC keeps the result
        // independent of the machine's zone.
        Assert.Equal(new DateTime(2021, 3, 3, 22, 6, 7, DateTimeKind.Utc), read.ToUniversalTime());
    }

    [Fact]
    public void A_record_with_30_entries_survives_the_file_round_trip()
    {
        var date = new DateTime(2024, 2, 29, 12, 0, 0, DateTimeKind.Local).AddTicks(1234567);
        var info = Progress.Record(date, gold: 987654, score: 321, select: 7, owner: "g42", unlocked: [3, 30]);
        info.reward = date.AddHours(6);
        info.ads = 1;

        var back = SaveFile.FromJson(SaveFile.Decrypt(Progress.Encode(info), Progress.Key));

        // Equal texts alone would not reveal a member lost in both writings, so the values are
        // also checked one by one below.
        Assert.Equal(SaveFile.ToJson(info), SaveFile.ToJson(back));
        Assert.Equal((987654, 321, 1, 7, "g42"), (back.gold, back.score, back.ads, back.select, back.google_id));
        Assert.Equal(30, back.box!.Count);
        Assert.Equal(Enumerable.Range(1, 30).Select(i => i.ToString(CultureInfo.InvariantCulture)), back.box.Select(b => b.name));
        Assert.Equal([3, 30], back.box.Where(b => b.unlock == 1).Select(b => int.Parse(b.name, CultureInfo.InvariantCulture)));
        Assert.Equal(date, back.date);
    }

    [Fact]
    public void Same_text_and_key_give_the_same_bytes()
    {
        // The key bytes also serve as the IV and nothing random is mixed in, so equal input must
        // give equal output.
        Assert.Equal(SaveFile.Encrypt(KnownJson, Progress.Key), SaveFile.Encrypt(KnownJson, Progress.Key));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")] // decodes, but is not a whole cipher block
    [InlineData("wrong-key")]
    public void Undecodable_text_is_a_format_error(string text)
    {
        // "wrong-key" is only a marker, replaced here by a valid file made under another key.
        // Encryption is repeatable, so this case gives the same result on each run.
        if (text == "wrong-key") text = SaveFile.Encrypt(KnownJson, "another key entirely");
        Assert.Throws<FormatException>(() => SaveFile.Decrypt(text, ShippedKey));
    }

    /// <summary>
    /// Text that is cut short, empty or not a JSON object at its root is refused outright, while a
    /// bad member inside an object is repaired by Read.
    /// </summary>
    [Theory]
    [InlineData("{\"gold\":")]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData("\"text\"")]
    public void Malformed_records_are_a_format_error(string json)
    {
        Assert.Throws<FormatException>(() => SaveFile.FromJson(json));
    }

    /// <summary>A whole record with one change made to its JSON.</summary>
    private static string Changed(Action<System.Text.Json.Nodes.JsonObject> change)
    {
        // The values set here (gold 500, score 40, select 4, entry 2 unlocked) are the ones the
        // repair test expects to survive, so change both together.
        var node = System.Text.Json.Nodes.JsonNode.Parse(SaveFile.ToJson(Progress.Record(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local), gold: 500, score: 40, select: 4, unlocked: [2])))!.AsObject();
        change(node);
        return node.ToJsonString();
    }

    /// <summary>
    /// Each pair gives the member that must be reported and the spoiled JSON. 2147483648 is one
    /// more than an int holds, and box[1] is the entry named "2", the one that starts unlocked.
    /// </summary>
    public static TheoryData<string, string> Repairs => new()
    {
        { "gold", Changed(o => o.Remove("gold")) },
        { "gold", Changed(o => o["gold"] = "many") },
        { "gold", Changed(o => o["gold"] = -5) },
        { "gold", Changed(o => o["gold"] = 2147483648L) },
        { "gold", Changed(o => o["gold"] = 1e20) },
        { "gold", Changed(o => o["gold"] = 1.5) },
        { "score", Changed(o => o.Remove("score")) },
        { "score", Changed(o => o["score"] = int.MinValue) },
        { "ads", Changed(o => o["ads"] = 2) },
        { "select", Changed(o => o["select"] = 12) },
        { "select", Changed(o => o["select"] = 100) },
        { "select", Changed(o => o["select"] = -1) },
        { "select", Changed(o => o["select"] = int.MaxValue) },
        { "select", Changed(o => o.Remove("select")) },
        { "box", Changed(o => o["box"] = null) },
        { "box", Changed(o => o["box"] = new System.Text.Json.Nodes.JsonArray()) },
        { "box", Changed(o => o["box"]![1]!["unlock"] = 7) },
        { "box", Changed(o => o["box"]![1]!["name"] = "31") },
        { "date", Changed(o => o["date"] = "yesterday") },
        { "reward", Changed(o => o["reward"] = 5) },
        { "google_id", Changed(o => o["google_id"] = new string('x', 10_000)) },
        { "google_id", Changed(o => o["google_id"] = 12) },
        { "transactions", Changed(o => o["transactions"] = "local.1") },
        { "transactions", Changed(o => o["transactions"] = new System.Text.Json.Nodes.JsonArray(5, "")) },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void A_member_missing_or_out_of_range_takes_its_default_and_is_named_the_others_stay(string member, string json)
    {
        var read = SaveFile.Read(json);

        Assert.False(read.IsWhole);
        // Assert.All passes on an empty list, so the IsWhole check above is what proves the damage
        // was noticed.
        Assert.All(read.Repairs, r => Assert.StartsWith("\"" + member + "\"", r));
        var info = read.Info;
        Assert.Equal(member == "gold" ? 0 : 500, info.gold);
        Assert.Equal(member == "score" ? 0 : 40, info.score);
        Assert.Equal(member == "select" ? 0 : 4, info.select);
        Assert.Equal(0, info.ads);
        // Even a null or empty box must come back with all 30 entries.
        Assert.Equal(30, info.box!.Count);
        Assert.Equal(member == "box" ? 0 : 1, info.box[1].unlock);
        // NoDate is compared as it stands, because converting it to local time could shift it by
        // the zone's offset.
        Assert.Equal(member == "date" ? SaveFile.NoDate : new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local), member == "date" ? info.date : info.date.ToLocalTime());
        Assert.Equal(member == "google_id" ? null : "g1", info.google_id);
        Assert.True(SaveFile.Read(SaveFile.ToJson(info)).IsWhole); // written back, the record is whole
    }

    [Fact]
    public void Store_transactions_come_last_and_only_when_there_are_some_and_a_long_list_keeps_its_latest()
    {
        var info = Progress.Record(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local), gold: 16000);
        string without = SaveFile.ToJson(info);
        Assert.EndsWith("\"select\":0}", without);
        info.transactions = [];
        // An empty list is written like a missing one: the member is left out altogether.
        Assert.Equal(without, SaveFile.ToJson(info));

        info.transactions = ["local.a1", "x\"y"];
        string with = SaveFile.ToJson(info);
        // The slice drops the closing brace so that the new member can be appended after "select".
        Assert.Equal(without[..^1] + ",\"transactions\":[\"local.a1\",\"x\\\"y\"]}", with);
        var back = SaveFile.Read(with);
        Assert.True(back.IsWhole);
        Assert.Equal(["local.a1", "x\"y"], back.Info.transactions!);

        info.transactions = Enumerable.Range(1, SaveFile.TransactionsKept + 8).Select(i => "t" + i).ToList();
        var kept = SaveFile.Read(SaveFile.ToJson(info)).Info.transactions!;
        // Eight entries too many push out t1 to t8, so the kept list starts at t9 and stays in
        // order.
        Assert.Equal(Enumerable.Range(9, SaveFile.TransactionsKept).Select(i => "t" + i), kept);
    }

    [Fact]
    public void A_member_given_twice_counts_as_damage()
    {
        var read = SaveFile.Read("{\"gold\":5,\"gold\":100000}");
        // The first value wins, so the later 100000 is ignored and the repeat is reported.
        Assert.Equal(5, read.Info.gold);
        Assert.Contains("\"gold\" given twice", read.Repairs);
    }

    private static string Offset(DateTime local)
    {
        var o = TimeZoneInfo.Local.GetUtcOffset(local);
        // This TimeSpan format leaves out the sign, so it is added by hand. A zero offset gives
        // "+00:00", not "Z".
        return (o < TimeSpan.Zero ? "-" : "+") + o.ToString("hh\\:mm", CultureInfo.InvariantCulture);
    }
}
