namespace Zephra.Server.Storage;

/// <summary>
/// How the board finds a rank without counting a million rows. Every entry has one 64-bit key that sorts it: its
/// value in the high half and, in the low half, the inverse of the order in which it reached that value (earlier
/// ranks higher), so a higher key is a better place and no two keys are equal. Beside the entries, the table
/// board_counts holds how many keys fall in each bucket of 2^(8·level) keys, for levels 1 to 7. A rank is then the
/// sum of at most 255 sibling buckets per level plus at most 255 entries; a page at any position is found by walking
/// the levels down. Each level's bucket is the key shifted right, so a bucket's parent is its own shift by 8.
/// </summary>
public static class BoardKeys
{
    public const int Levels = 7;

    public static long Key(int value, long seq)
    {
        if (seq is <= 0 or > uint.MaxValue) throw new InvalidOperationException("The board's order counter has run out of its range.");
        return ((long)value << 32) | (uint.MaxValue - (uint)seq);
    }

    public static int Value(long key) => (int)(key >> 32);

    public static long Bucket(long key, int level) => key >> (8 * level);

    /// <summary>The last key (or bucket) with the same parent as <paramref name="keyOrBucket"/>.</summary>
    public static long LastSibling(long keyOrBucket) => keyOrBucket | 0xFF;

    /// <summary>The bucket changes a key's arrival, departure or move makes, in the order rows must be locked.</summary>
    public static List<(int Level, long Bucket, long Delta)> Changes(long? from, long to)
    {
        var changes = new List<(int, long, long)>();
        for (int level = 1; level <= Levels; level++)
        {
            long next = Bucket(to, level);
            if (from is long f)
            {
                long previous = Bucket(f, level);
                if (previous == next) continue;
                changes.Add((level, previous, -1));
            }
            changes.Add((level, next, 1));
        }
        changes.Sort((a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : a.Item2.CompareTo(b.Item2));
        return changes;
    }
}
