using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

// Answers of the zone and room procedures.
public sealed partial class Listener
{
    public void onInvokeZoneRPCDone(RPCEvent e)
    {
        // The lobby's procedure answers come here, matched by procedure name.
    }

    public void onInvokeRoomRPCDone(RPCEvent e)
    {
        // The room procedures' answers for the current room come here: the turn time and the resynchronisation.
    }
}
