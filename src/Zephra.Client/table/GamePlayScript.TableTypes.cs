using Zephra.Client.Frontend;

namespace Zephra.Client.Table;

// What the private and Pure Luck tables add to the table screen: the invitation to a private
// table and the Pure Luck blind popup.
public sealed partial class GamePlayScript
{
    /// <summary>The invite button of a private table: the invitation with the table's code goes to the share service.</summary>
    public void OnClickPrivateTableInviteButton() =>
        Scene?.Services.Native?.Share(PrivateTable.Invitation(PrivateTable.tableCode));

    /// <summary>The Pure Luck blind popup with the server's range (the last range received stays for the run).</summary>
    public void ShowPureLuckBlinds(long minBlind, long maxBlind)
    {
        PureLuckPopupScript.MIN_BLIND = minBlind;
        PureLuckPopupScript.MAX_BLIND = maxBlind;
        PureLuckTablePopUp?.GetComponent<PureLuckPopupScript>()?.Show();
    }
}
