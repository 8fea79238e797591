using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Seat;

/// <summary>
/// The loading overlay, shown with a text while a request to the server is outstanding and hidden
/// by the handler of its answer. Reached through <see cref="Instant"/>.
/// </summary>
public sealed class LoadAlertScript : Behaviour, ILoadingOverlay
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static LoadAlertScript() => RunStatics.Own(typeof(LoadAlertScript), nameof(Instant));

    /// <summary>The one loading overlay; the first one created wins, and its destruction clears it.</summary>
    public static LoadAlertScript? Instant;

    /// <summary>The overlay's text.</summary>
    public Text? txtLoading;

    /// <summary>The spinning picture.</summary>
    public Image? loadImage;

    protected override void Awake()
    {
        Instant ??= this;
        Scene?.Services.Claim<ILoadingOverlay>(this);
        Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Scene?.Services.Release<ILoadingOverlay>(this);
        if (Instant == this)
        {
            Instant = null;
        }
    }

    /// <summary>Shows the overlay with <paramref name="message"/> as its text.</summary>
    public void showLoading(string message)
    {
        if (txtLoading is not null)
        {
            txtLoading.Value = message;
        }

        Owner.SetActive(true);
    }

    /// <summary>Hides the overlay.</summary>
    public void hideLoading() => Owner.SetActive(false);
}
