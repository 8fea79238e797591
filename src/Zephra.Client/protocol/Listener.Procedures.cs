using Zephra.Client.Frontend;
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

// Answers of the zone and room procedures.
public sealed partial class Listener
{
    public void onInvokeZoneRPCDone(RPCEvent e)
    {
        // Matched by procedure name; the library's result code is not read (a failed call has an empty answer).
        switch (e.Name)
        {
            case "sendPlayerDetailsToUserRpc":
                LobbyScript.instance?.OnPlayerDetails(e.ReturnValue);
                break;
            case "getBonusToUserRpc":
                LobbyScript.instance?.OnBonusCollected(e.ReturnValue);
                break;
        }
    }

    public void onInvokeRoomRPCDone(RPCEvent e)
    {
        // The room procedures' answers for the current room come here: the turn time and the resynchronisation.
    }
}
