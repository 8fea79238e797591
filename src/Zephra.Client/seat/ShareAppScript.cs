using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// The share sheet: hands a text (an invitation) to the platform's share service, which on the
/// desktop copies it to the clipboard and says so. The first one created is <see cref="instance"/>.
/// Main loop only.
/// </summary>
public sealed class ShareAppScript : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static ShareAppScript() => RunStatics.Own(typeof(ShareAppScript), nameof(instance));

    /// <summary>The first share sheet built; null until then.</summary>
    public static ShareAppScript? instance;

    /// <summary>The text shared last.</summary>
    public string body = string.Empty;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void shareText(string message)
    {
        body = message;
        Scene?.Services.Native?.Share(message);
    }
}
