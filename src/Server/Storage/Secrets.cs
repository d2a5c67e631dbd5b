using System.Security.Cryptography;
using System.Text;
using Zephra.Contracts;

namespace Zephra.Server.Storage;

/// <summary>Credentials the server hands out or is shown: made from 256 random bits, kept only as SHA-256 hashes.</summary>
public static class Secrets
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>Sixteen digits, never 0-led, as the social network's user ids look.</summary>
    public static string NewSocialUserId() =>
        string.Concat(Enumerable.Range(0, 16).Select(i => (char)('0' + RandomNumberGenerator.GetInt32(i == 0 ? 1 : 0, 10))));

    public static string NewFriendCode() =>
        string.Concat(Enumerable.Range(0, Zephra.Contracts.FriendCodes.Length).Select(_ => Zephra.Contracts.FriendCodes.Alphabet[RandomNumberGenerator.GetInt32(Zephra.Contracts.FriendCodes.Alphabet.Length)]));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
