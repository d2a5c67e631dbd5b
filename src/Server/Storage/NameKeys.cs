using Zephra.Contracts;

namespace Zephra.Server.Storage;

/// <summary>The folded keys of names kept before names were told apart by what a reader sees.</summary>
public static class NameKeys
{
    /// <summary>
    /// Gives every kept name its key. When two kept names clash, the first (by id) keeps the key and the other keeps
    /// its name without one: nothing is renamed, and no new player can take either look.
    /// </summary>
    public static async Task Backfill(Session s)
    {
        await Fill(s, "SELECT id, display_name FROM players WHERE display_name IS NOT NULL AND display_name_key IS NULL ORDER BY id",
            "UPDATE players SET display_name_key = @key WHERE id = @id", "SELECT 1 FROM players WHERE display_name_key = @key");
        await Fill(s, "SELECT id, name FROM social_users WHERE name_key IS NULL ORDER BY id",
            "UPDATE social_users SET name_key = @key WHERE id = @id", "SELECT 1 FROM social_users WHERE name_key = @key");
    }

    private static async Task Fill(Session s, string select, string update, string taken)
    {
        foreach (var (id, name) in await s.Rows(select, r => (r.GetString(0), r.GetString(1))))
        {
            var key = DisplayNames.Fold(DisplayNames.Normalize(name));
            if (await s.Scalar(taken, ("@key", key)) == null) await s.Execute(update, ("@key", key), ("@id", id));
        }
    }
}
