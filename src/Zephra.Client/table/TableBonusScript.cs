using Zephra.Client.Platform;

namespace Zephra.Client.Table;

/// <summary>The table bonus popup: its close button puts the granted amounts away and hides it. The first one created wins.</summary>
public sealed class TableBonusScript : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static TableBonusScript() => RunStatics.Own(typeof(TableBonusScript), nameof(instance));

    public static TableBonusScript? instance;

    /// <summary>The parts of the popup shown only with a granted bonus.</summary>
    public static readonly IReadOnlyList<string> GrantedParts = ["Bg/ShowChips", "Bg/ShowGold", "Bg/BonusHeadline"];

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Shows or hides the granted amounts and the headline.</summary>
    public void ShowGranted(bool shown)
    {
        foreach (string part in GrantedParts)
        {
            Owner.Find(part)?.SetActive(shown);
        }
    }

    public void OnClickCloseButton()
    {
        ShowGranted(false);
        Owner.SetActive(false);
    }
}
