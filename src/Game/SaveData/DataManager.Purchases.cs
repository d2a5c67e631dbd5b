namespace Marlow;

// What the store's purchases need of the record: the transactions it holds, and whether a write has reached the
// file since, so that a purchase counts as done for the store only once its coins are on disk.
public sealed partial class DataManager
{
    /// <summary>Writes of the save file that succeeded in this process; grows by one with each.</summary>
    public int SavesWritten { get; private set; }

    /// <summary>Whether the record holds the effect of the store transaction <paramref name="transaction"/>.</summary>
    public bool HoldsTransaction(string transaction) => gameInfo.transactions?.Contains(transaction) == true;

    /// <summary>
    /// Marks the record as holding <paramref name="transaction"/>, in memory: the write that carries the purchase's
    /// coins carries the mark with them, in the same file. The oldest marks beyond <see cref="SaveFile.TransactionsKept"/> go.
    /// </summary>
    public void RecordTransaction(string transaction)
    {
        var list = gameInfo.transactions ??= new List<string>();
        if (list.Contains(transaction)) return;
        list.Add(transaction);
        if (list.Count > SaveFile.TransactionsKept) list.RemoveRange(0, list.Count - SaveFile.TransactionsKept);
    }
}
