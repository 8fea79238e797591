namespace Zephra.Client.Protocol;

/// <summary>Connection facts that hold for the whole run and survive a scene reload.</summary>
internal static class RunState
{
    // RunStatics puts these statics back between tests.
    static RunState() => Platform.RunStatics.Own(typeof(RunState));

    /// <summary>Recovery of a dropped connection was given up in this run.</summary>
    public static bool recoveryAbandoned;
}
