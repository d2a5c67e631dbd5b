/*
 * Keeps tokens and friendships in two in-memory dictionaries: tests fill them through the
 * mutators, and the interface lookups read them back with ordinal, case-sensitive matching.
 */
using Kits.Social;

namespace Server.Tests;

/// <summary>A social network for the embedded backend whose tokens and friendships a test hands out.</summary>
public sealed class TableIdentity : ISocialIdentity
{
    private readonly Dictionary<string, string> tokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> friends = new(StringComparer.Ordinal);

    public string Issue(string userId)
    {
        var token = "EAA" + Guid.NewGuid().ToString("N");
        tokens[token] = userId;
        return token;
    }

    public void Revoke(string token) => tokens.Remove(token);

    public void MakeFriends(string a, string b)
    {
        Of(a).Add(b);
        Of(b).Add(a);
    }

    /// <summary>
    /// Yields null for a token that was never issued or has been revoked.
    /// </summary>
    public string? VerifyToken(string accessToken) => tokens.GetValueOrDefault(accessToken);

    /// <summary>
    /// Copies the set, so later friendships don't alter a list already returned.
    /// </summary>
    public IReadOnlyList<string> FriendsOf(string userId) => Of(userId).ToList();

    /// <summary>
    /// Stores a new empty set on a miss, so additions by callers persist.
    /// </summary>
    private HashSet<string> Of(string user) => friends.TryGetValue(user, out var set) ? set : friends[user] = new HashSet<string>(StringComparer.Ordinal);
}
