using Zephra.Client.Platform;

namespace Zephra.Client.Frontend;

/// <summary>One mail of the mailbox: claiming it hides it at once and asks the server for its chips. Main loop only.</summary>
public sealed class FreeInboxChips : Behaviour
{
    /// <summary>The mail item's claim button.</summary>
    public void OnClickBonus(SceneObject item)
    {
        item.SetActive(false);
        FreeChipsScript.instance?.OnClickMailBoxClaimBonus(FreeChipsScript.MAIL_BONUS);
    }
}
