namespace Zephra.Client.Frontend;

/// <summary>The Pure Luck blind popup's limits, as the server last sent them; main loop only.</summary>
public static class PureLuckPopupScript
{
    // RunStatics puts these statics back between tests.
    static PureLuckPopupScript() => Platform.RunStatics.Own(typeof(PureLuckPopupScript));

    /// <summary>Smallest blind the user may choose.</summary>
    public static long MIN_BLIND;

    /// <summary>Largest blind the user may choose.</summary>
    public static long MAX_BLIND;
}
