using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

// Room matchmaking and table joining.
public sealed partial class Listener
{
    public void onGetMatchedRoomsDone(MatchedRoomsEvent e)
    {
        // The property search's candidates come here: inspected one by one, or a room is created.
    }

    public void onGetLiveRoomInfoDone(LiveRoomInfoEvent e)
    {
        // A candidate's live information comes here: joined when it fits, the private check.
    }

    public void onCreateRoomDone(RoomEvent e)
    {
        // A created room comes here: its live information is asked for, then it is joined.
    }

    public void onSubscribeRoomDone(RoomEvent e)
    {
        // Subscribed: the room is joined, or the switch searches again.
    }

    public void onJoinRoomDone(RoomEvent e)
    {
        // Joined: the table screen opens (or is prepared again after a switch).
    }

    public void onLeaveRoomDone(RoomEvent e)
    {
        // Left: the switch searches again, or the table goes back to the lobby.
    }
}
