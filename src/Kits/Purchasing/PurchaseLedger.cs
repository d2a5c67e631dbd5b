using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Kits.Purchasing;

/// <summary>
/// The stand-in store's record of this player's transactions, "kits/purchases.json" in the data folder: what the
/// store remembers across restarts (an owned ad removal, a purchase the game has not finished yet). Every change is
/// written at once, atomically.
/// </summary>
/// <remarks>
/// A file that is not JSON, or entries of the wrong shape, are set aside as ".corrupt-&lt;time&gt;" with one warning
/// naming the file and the key; the entries that could be read are kept. A file that cannot be read at all
/// (permissions, I/O) is never written over: the ledger then lives in memory for this run.
/// </remarks>
internal sealed class PurchaseLedger
{
    public const string FileName = "purchases.json";

    public sealed record Entry(string Transaction, string Product, string StoreId, ProductType Type, DateTime Time, bool Complete);

    private readonly List<Entry> entries = new();
    private bool writable = true;

    public PurchaseLedger(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, "kits", FileName);
        Load();
    }

    public string FilePath { get; }

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>The completed purchase of a non-consumable <paramref name="productId"/>, if the player owns it.</summary>
    public Entry? Owned(string productId) =>
        entries.FirstOrDefault(e => e.Complete && e.Type == ProductType.NonConsumable && e.Product == productId);

    /// <summary>Transactions reported to the game that it has not yet answered complete.</summary>
    public IEnumerable<Entry> Unfinished => entries.Where(e => !e.Complete).ToList();

    /// <summary>A new transaction for <paramref name="product"/>, kept as unfinished until the game completes it.</summary>
    public Entry Begin(ProductDefinition product, DateTime now)
    {
        var entry = new Entry("local." + Guid.NewGuid().ToString("N")[..20], product.Id, product.StoreSpecificId, product.Type, now, false);
        entries.Add(entry);
        Save();
        return entry;
    }

    /// <summary>The entry of <paramref name="transaction"/>, if the ledger has it.</summary>
    public Entry? Find(string? transaction) => transaction == null ? null : entries.FirstOrDefault(e => e.Transaction == transaction);

    public void Complete(Entry entry)
    {
        int i = entries.FindIndex(e => e.Transaction == entry.Transaction);
        if (i < 0 || entries[i].Complete) return;
        entries[i] = entries[i] with { Complete = true };
        Save();
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath)) return;
            text = DataFile.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            Log.Warning($"Store ledger {FileName} could not be read ({e.Message}); purchases of this run are not remembered.");
            return;
        }
        string? fault = null;
        try
        {
            var list = JsonNode.Parse(text)?["transactions"] as JsonArray;
            if (list == null) fault = "transactions";
            else
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (Parse(list[i]) is Entry entry) entries.Add(entry);
                    else fault ??= $"transactions[{i}]";
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            fault = "(not JSON)";
        }
        if (fault == null) return;
        Log.Warning($"Store ledger {FileName}: '{fault}' unreadable; kept aside, {entries.Count} purchase(s) read.");
        try
        {
            File.Copy(FilePath, $"{FilePath}.corrupt-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy aside the original stays as it is.
            writable = false;
            Log.Warning($"Store ledger {FileName} could not be kept aside ({e.Message}); it is left untouched.");
            return;
        }
        Save();
    }

    private static Entry? Parse(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        if (Text(o, "id") is not string id || Text(o, "product") is not string product || Text(o, "storeId") is not string storeId) return null;
        ProductType? type = Text(o, "type") switch
        {
            "consumable" => ProductType.Consumable,
            "nonConsumable" => ProductType.NonConsumable,
            _ => null,
        };
        bool? complete = Text(o, "state") switch
        {
            "complete" => true,
            "pending" => false,
            _ => null,
        };
        if (type == null || complete == null) return null;
        if (!DateTime.TryParse(Text(o, "time"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)) return null;
        return new Entry(id, product, storeId, type.Value, time, complete.Value);
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private void Save()
    {
        if (!writable) return;
        var list = new JsonArray();
        foreach (var e in entries)
        {
            list.Add((JsonNode)new JsonObject
            {
                ["id"] = e.Transaction,
                ["product"] = e.Product,
                ["storeId"] = e.StoreId,
                ["type"] = e.Type == ProductType.Consumable ? "consumable" : "nonConsumable",
                ["time"] = e.Time.ToString("O", CultureInfo.InvariantCulture),
                ["state"] = e.Complete ? "complete" : "pending",
            });
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, new JsonObject { ["transactions"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Store ledger {FileName} could not be written: {e.Message}");
        }
    }
}
