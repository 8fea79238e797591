using System.Globalization;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Seat;

/// <summary>The about panel the settings open: what the game is and which version runs. Main loop only.</summary>
public sealed class AboutScript : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static AboutScript() => RunStatics.Own(typeof(AboutScript), nameof(instance));

    /// <summary>The first about panel built; null until then.</summary>
    public static AboutScript? instance;

    /// <summary>The line that names the version.</summary>
    public Text? versionText;

    protected override void Awake() => instance ??= this;

    protected override void OnEnable()
    {
        if (versionText is not null)
        {
            versionText.Value = "Version " + UserDetails.VersionCode.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void OnClickCloseButton() => Owner.SetActive(false);
}
