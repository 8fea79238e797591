/*
 * Clears statics that outlive a single test, so a table choice, private table code or script
 * instance left by one test cannot leak into the next.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Tests.Support;
using TableState = Zephra.Client.Protocol.Table;

namespace Zephra.Client.Tests.Frontend;

/// <summary>Puts the run-wide statics the front end uses back to their start-of-run values.</summary>
internal static class UserDetailsFixture
{
    public static void Reset()
    {
        ClientStatics.Reset();
        LoadingScript.instance = null;
        RoomListScript.instance = null;
        PopupView.instance = null;
        TableState.CURRENT_TABLE_SELECTED = "";
        TableState.CURRENT_BOOT_SELECTED = "";
        // Replaced, not emptied, so a reference taken earlier keeps its entries.
        TableState.dict = new();
        PrivateTable.tableCode = 0;
        PrivateTable.JoinTableCode = "";
        PrivateTable.JoiningPrivateTable = false;
    }
}
