using Engine;
using Kits.Share;

namespace Marlow;

/// <summary>The device's share sheet; the local one unless start-up or a test sets another.</summary>
public static class ShareKit
{
    private static INativeShare? native;

    public static INativeShare Native
    {
        get => native ??= new LocalNativeShare(App.DataPath);
        set => native = value;
    }

    /// <summary>Forgets the sheet, so the next use makes a new one (tests).</summary>
    internal static void Reset() => native = null;
}
