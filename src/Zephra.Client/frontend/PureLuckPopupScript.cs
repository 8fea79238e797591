namespace Zephra.Client.Frontend;

/// <summary>The Pure Luck blind popup's limits, as the server last sent them; main loop only.</summary>
public static class PureLuckPopupScript
{
    /// <summary>Smallest blind the user may choose.</summary>
    public static long MIN_BLIND;

    /// <summary>Largest blind the user may choose.</summary>
    public static long MAX_BLIND;
}
