using System.Text.Json.Nodes;

namespace Zephra.Client.Protocol;

// Copies the server's view of the table into the table screen: the join snapshot, later joiners,
// refreshes, cards, limits and the round status with the screen steps each status starts.
public sealed partial class Listener
{
    /// <summary>Seconds the dealt cards stay in flight before they return to the deck.</summary>
    internal const float DealEndSeconds = 4.5f;

    /// <summary>The same wait at a Pure Luck table, where the blind popup comes first.</summary>
    internal const float PureLuckDealEndSeconds = 10f;

    /// <summary>A player's cards and hand rank; empty texts when the object carries none.</summary>
    private readonly record struct CardsAndHand(string One, string Two, string Three, string HandRank)
    {
        public static CardsAndHand Of(JsonObject player)
        {
            if (!player.Has(GameConstant.TAG_CARD_HAND))
            {
                return new(string.Empty, string.Empty, string.Empty, string.Empty);
            }

            var cards = player.ReadObject(GameConstant.TAG_CARD_HAND);
            return new(
                cards.ReadText(GameConstant.TAG_CARD_1),
                cards.ReadText(GameConstant.TAG_CARD_2),
                cards.ReadText(GameConstant.TAG_CARD_3),
                cards.ReadText(GameConstant.TAG_HAND_RANK));
        }
    }

    /// <summary>Join snapshot: records every player the server lists, then seats them around me.</summary>
    public void addMySelfAndAllPlayerToGame(JsonArray players)
    {
        var table = TableScreen;
        if (table is null)
        {
            return;
        }

        table.ClearJoinedPlayers();
        foreach (var player in ProtocolFrame.ObjectsOf(players))
        {
            var cards = CardsAndHand.Of(player);
            table.onAllNewUserJoined(
                player.ReadText(GameConstant.TAG_PLAYER_NAME),
                player.ReadInt(GameConstant.TAG_SEAT_INDEX),
                player.ReadChips(GameConstant.TAG_BALANCE_CHIPS),
                player.ReadText(GameConstant.TAG_DISPLAY_NAME),
                player.ReadText(GameConstant.TAG_PLAYER_PICTURE_URL),
                player.ReadText(GameConstant.TAG_PLAYER_STATUS_IN_GAME),
                player.ReadChips(GameConstant.TAG_CURRENT_BET_CHIPS),
                player.ReadText(GameConstant.TAG_CURRENT_ACTION),
                player.ReadCount(GameConstant.TAG_PLAYER_GAME_COUNT),
                player.ReadInt(GameConstant.TAG_USER_TYPE),
                cards.One,
                cards.Two,
                cards.Three,
                cards.HandRank);
        }

        table.listRoomMyPlayer();
    }

    /// <summary>A player sat down after me.</summary>
    public void addNewPlayerToGame(JsonObject player)
    {
        var table = TableScreen;
        string name = player.ReadText(GameConstant.TAG_PLAYER_NAME);
        if (table is null || string.Equals(name, ServerSession.username, StringComparison.Ordinal))
        {
            return;
        }

        var cards = CardsAndHand.Of(player);

        // With cards the server puts the user type inside the cards object.
        int userType = player.Has(GameConstant.TAG_CARD_HAND)
            ? player.ReadObject(GameConstant.TAG_CARD_HAND).ReadInt(GameConstant.TAG_USER_TYPE)
            : player.ReadInt(GameConstant.TAG_USER_TYPE);
        table.onNewUserJoined(
            name,
            player.ReadInt(GameConstant.TAG_SEAT_INDEX),
            player.ReadChips(GameConstant.TAG_BALANCE_CHIPS),
            player.ReadText(GameConstant.TAG_DISPLAY_NAME),
            player.ReadText(GameConstant.TAG_PLAYER_PICTURE_URL),
            player.ReadText(GameConstant.TAG_PLAYER_STATUS_IN_GAME),
            userType,
            cards.One,
            cards.Two,
            cards.Three,
            cards.HandRank);
    }

    /// <summary>Players refresh: seat index, balance, status, game count and (with a hand rank) cards.</summary>
    public void OnUpdatePlayersInfo(JsonArray players)
    {
        var table = TableScreen;
        if (table is null)
        {
            return;
        }

        foreach (var player in ProtocolFrame.ObjectsOf(players))
        {
            var cards = CardsAndHand.Of(player);
            table.updatePlayersInfo(
                player.ReadText(GameConstant.TAG_PLAYER_NAME),
                player.ReadInt(GameConstant.TAG_SEAT_INDEX),
                player.ReadChips(GameConstant.TAG_BALANCE_CHIPS),
                string.Empty,
                string.Empty,
                player.ReadText(GameConstant.TAG_PLAYER_STATUS_IN_GAME),
                player.ReadCount(GameConstant.TAG_PLAYER_GAME_COUNT),
                cards.One,
                cards.Two,
                cards.Three,
                cards.HandRank);
        }
    }

    /// <summary>Cards of several players; elements without cards are skipped.</summary>
    public void OnSetPlayersCards(JsonArray players)
    {
        var table = TableScreen;
        if (table is null)
        {
            return;
        }

        foreach (var player in ProtocolFrame.ObjectsOf(players))
        {
            if (player.Has(GameConstant.TAG_CARD_HAND))
            {
                table.setPlayerCards(player);
            }
        }
    }

    /// <summary>The table's limits and its stated pot.</summary>
    public void setTableInformation(JsonObject info) =>
        TableScreen?.setTableInformation(
            info.ReadInt(GameConstant.TAG_MAX_BLIND),
            info.ReadChips(GameConstant.TAG_BOOT_AMOUNT),
            info.ReadChips(GameConstant.TAG_MAX_CHAAL_AMOUNT),
            info.ReadChips(GameConstant.TAG_MAX_POT_AMOUNT),
            info.ReadChips(GameConstant.TAG_TOTAL_TABLE_CHIPS));

    /// <summary>Stores the round status and runs the per-status steps of the status message itself.</summary>
    public void updateGameStatus(JsonObject status)
    {
        var table = TableScreen;
        if (table is null)
        {
            return;
        }

        string s = status.ReadText(GameConstant.TAG_GAME_STATUS);
        var round = table.Round;
        table.GAME_STATUS = s;
        round.setRoundStatus(s);
        switch (s)
        {
            case TableStatus.StartGame:
                table.waitTillGameStart?.SetActive(true);
                table.waitTillGameCompelete?.SetActive(false);
                round.setDealerSeatIndex(status.ReadInt(GameConstant.TAG_DEALER_INDEX));
                round.setDealerName(status.ReadText(GameConstant.TAG_DEALER_NAME));
                break;
            case TableStatus.BootRound:
                round.setBootAmount(status.ReadChips(GameConstant.TAG_BOOT_AMOUNT));
                break;
            case TableStatus.StopGame:
                table.waitTillGameCompelete?.SetActive(true);
                table.ResetPlayersForNewGame();
                table.ReSetTotalTableChips(0);
                table.SetWaitingState(true);
                break;
            case TableStatus.BettingRound:
                var mine = table.SeatOf(ServerSession.username);
                if (mine is null || mine.getStatus() == TableStatus.WaitingForGame)
                {
                    // Joined during a game: wait for its end.
                    table.waitTillGameCompelete?.SetActive(true);
                }
                else
                {
                    table.newGameStarted = true;
                    table.waitTillGameStart?.SetActive(false);
                    table.waitTillGameCompelete?.SetActive(false);
                    table.PotDetailsPanel?.SetActive(false);
                }

                break;
        }
    }

    /// <summary>Starts the screen steps of the round status the round manager holds.</summary>
    public void ExecuteCurrentRound()
    {
        var table = TableScreen;
        if (table is null)
        {
            return;
        }

        var round = table.Round;
        switch (round.getRoundStatus())
        {
            case TableStatus.StartGame:
                table.SetCurrentDealer(round.getDealerName());
                table.SetBonusGameCount();
                break;
            case TableStatus.BootRound:
                long boot = round.getBootAmount();
                table.waitTillGameStart?.SetActive(false);
                table.waitTillGameCompelete?.SetActive(false);
                table.ReSetTotalTableChips(0);
                table.SetCurrentCallAmount(boot);
                table.setCurrentBetAmount(boot);
                table.DeActiveShowButton();
                table.DeActiveSideShowButton();
                PlayBootAnimation();
                break;
            case TableStatus.CardDistribution:
                table.SetButtonsIntractive(true);
                table.addActivePlayersForCardDistribution();
                table.ShowCardAnimation();
                StartCoroutine(DisplayDisributedCard());
                break;
        }
    }

    /// <summary>Every playing seat pays the boot into the pot, in seat order.</summary>
    public void PlayBootAnimation()
    {
        var table = TableScreen;
        if (table is null)
        {
            return;
        }

        long boot = table.Round.getBootAmount();
        foreach (var seat in table.ActiveSeats())
        {
            table.UpdateTotalTableChips(boot, seat.GetPlayerName(), table.getTotalTableChips() + boot);
            // A balance the server stated below the boot shows as empty, never as a debt.
            seat.SetPlayerBalance(Math.Max(0, seat.GetPlayerBalance() - boot));
        }
    }

    /// <summary>Ends the dealing animation: the flying cards go back to the deck after the deal's time.</summary>
    public System.Collections.IEnumerator DisplayDisributedCard()
    {
        bool pureLuck = Table.IsSelected(TableStatus.PureLuck);
        yield return new Zephra.Client.Platform.WaitForSeconds(pureLuck ? PureLuckDealEndSeconds : DealEndSeconds);
        TableScreen?.resetCardsPos();
    }
}
