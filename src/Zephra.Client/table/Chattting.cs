using Zephra.Client.Platform;

namespace Zephra.Client.Table;

/// <summary>
/// The table chat panel. Its typing, preset messages and mute preference are added by the table
/// extras work; until the mute setting is read, others' chat is shown. Main loop only.
/// </summary>
public sealed class Chattting : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static Chattting() => RunStatics.Own(typeof(Chattting), nameof(instance));

    /// <summary>The one chat panel; the first one created wins.</summary>
    public static Chattting? instance;

    /// <summary>Other players' chat lines are not shown.</summary>
    public bool isMute;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public bool getIsMute() => isMute;

    /// <summary>Mutes or unmutes others' chat until the app closes.</summary>
    public void OnMuteChanged() => isMute = !isMute;
}
