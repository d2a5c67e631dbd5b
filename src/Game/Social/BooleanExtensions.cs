namespace Marlow;

/// <summary>Between a stored integer preference and a toggle's state.</summary>
public static class BooleanExtensions
{
    /// <summary>Any non-zero value is on, so a hand-edited 2 still reads as ticked.</summary>
    public static bool ToBool(this int value) => value != 0;

    public static int FromBool(this bool value) => value ? 1 : 0;
}
