using System.Collections;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Protocol.Fairness;

namespace Zephra.Client.Table;

/// <summary>
/// The table's line about the last deal check: a proven deal for a few seconds, a failed one in red
/// with its reasons until the next check (it is also kept in the hand history).
/// </summary>
public sealed class DealCheckBadge : Behaviour, IDealCheckDisplay
{
    public const float VerifiedSeconds = 5f;

    public SceneObject? Plate;
    public Text? Line;

    protected override void Awake() => Scene?.Services.Claim<IDealCheckDisplay>(this);

    protected override void OnDestroy() => Scene?.Services.Release<IDealCheckDisplay>(this);

    public void ShowDealCheck(FairVerdict verdict)
    {
        StopAllCoroutines();
        if (Line is null || Plate is null)
        {
            return;
        }
        var mismatch = verdict.State == FairState.Mismatch;
        Line.Value = mismatch
            ? "DEAL CHECK FAILED: " + string.Join("; ", verdict.Problems)
            : verdict.State == FairState.Verified ? "Deal verified: the cards match the committed shuffle" : "Deal verified (your seed came too late for this deal)";
        Line.Color = mismatch ? new Rgba(255, 120, 110) : new Rgba(140, 235, 150);
        Plate.SetActive(true);
        if (!mismatch)
        {
            StartCoroutine(HideLater());
        }
    }

    public void Hide()
    {
        StopAllCoroutines();
        Plate?.SetActive(false);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(VerifiedSeconds);
        Plate?.SetActive(false);
    }
}
