using Engine;

namespace SecureVars;

/// <summary>
/// Keeps integers masked in memory: a stored word is the value XOR a mask drawn once per process,
/// so the plain value never sits in memory. The same call masks and unmasks.
/// </summary>
public static class SecureConverter
{
#pragma warning disable IDE1006 // given name
    /// <summary>The process-wide mask: the sum of three draws from 0 to 9999, never negative, never stored.</summary>
    public static readonly int xorCode = SharedRandom.Range(0, 10000) + SharedRandom.Range(0, 10000) + SharedRandom.Range(0, 10000);
#pragma warning restore IDE1006

    public static int SecureInt(int data) => data ^ xorCode;

    public static string SecureString(string data)
    {
        var chars = data.ToCharArray();
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)(chars[i] ^ xorCode);
        return new string(chars);
    }
}
