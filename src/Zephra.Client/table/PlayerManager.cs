using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Table;

/// <summary>
/// The registry of the table's five seats, in local seat order (position 0 is the local user),
/// with lookup by user name. A component of the table screen object; main loop only.
/// </summary>
public sealed class PlayerManager : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static PlayerManager() => RunStatics.Own(typeof(PlayerManager), nameof(instance));

    /// <summary>The one registry; the first one created wins.</summary>
    public static PlayerManager? instance;

    /// <summary>The five seat objects, each carrying a <see cref="Player"/>, in local seat order.</summary>
    public List<SceneObject>? allPlayerList;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// The first seat whose player name equals <paramref name="plrName"/> exactly, hidden seats
    /// included (so a cleared seat matches the empty name); null when none does. O(seats).
    /// </summary>
    public Player? getPlayerByName(string plrName)
    {
        if (allPlayerList is null)
        {
            return null;
        }

        foreach (var seat in allPlayerList)
        {
            var player = seat.GetComponent<Player>();
            if (player is not null && string.Equals(player.GetPlayerName(), plrName, StringComparison.Ordinal))
            {
                return player;
            }
        }

        return null;
    }

    /// <summary>A new list of the shown seats, in seat order.</summary>
    public List<SceneObject> getTotalRoomPlayers()
    {
        var shown = new List<SceneObject>();
        if (allPlayerList is null)
        {
            return shown;
        }

        foreach (var seat in allPlayerList)
        {
            if (seat.GetComponent<Player>() is not null && seat.ActiveSelf)
            {
                shown.Add(seat);
            }
        }

        return shown;
    }

    /// <summary>The shown seats still taking part in the current game (neither waiting nor packed).</summary>
    public List<SceneObject> getTotalActiveRoomPlayers()
    {
        var active = getTotalRoomPlayers();
        active.RemoveAll(seat => seat.GetComponent<Player>()!.getStatus() is TableStatus.WaitingForGame or TableStatus.Packed);
        return active;
    }

    /// <summary>Number of seats, shown or not.</summary>
    public int getTotalRoomPlayersCount() => allPlayerList?.Count ?? 0;

    /// <summary>The seat view at local position <paramref name="i"/>.</summary>
    public Player getPlayer(int i) => allPlayerList![i].GetComponent<Player>()!;
}
