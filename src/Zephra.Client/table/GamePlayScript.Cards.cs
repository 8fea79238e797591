using System.Text.Json.Nodes;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Table;

// Card codes on the seats, revealing them, and starting the deal.
public sealed partial class GamePlayScript
{
    /// <summary>Stores the three card codes of the player named inside "CardsAndHand"; the faces stay hidden.</summary>
    public void setPlayerCards(JsonObject cardsJson)
    {
        if (!cardsJson.Has(GameConstant.TAG_CARD_HAND))
        {
            return;
        }

        var cards = cardsJson.ReadObject(GameConstant.TAG_CARD_HAND);
        var seat = getPlayerManager().getPlayerByName(cards.ReadText(GameConstant.TAG_PLAYER_NAME));
        if (seat is null)
        {
            return;
        }

        seat.SetCardOne(cards.ReadText(GameConstant.TAG_CARD_1));
        seat.SetCardTwo(cards.ReadText(GameConstant.TAG_CARD_2));
        seat.SetCardThree(cards.ReadText(GameConstant.TAG_CARD_3));
    }

    /// <summary>The local user has seen: the seat goes into the seen state with the flip.</summary>
    public void showPlayerCards(JsonObject jsonObj)
    {
        if (!string.Equals(jsonObj.ReadText(GameConstant.TAG_PLAYER_NAME), ServerSession.username, StringComparison.Ordinal))
        {
            return;
        }

        var mine = MySeat;
        if (mine is not null)
        {
            SetPlayerToSeenState(mine, true);
        }
    }

    /// <summary>Turns a seat's three cards face up.</summary>
    public void ShowCardOfPlayer(Player? player, bool isAnimate)
    {
        if (player is null)
        {
            return;
        }

        // Face-up cards say all the seen mark and the show marker said, and those would only cover them.
        player.SetSeenBtn(false);
        foreach (var seat in listUserObject)
        {
            seat.GetComponent<Player>()?.StopShowMarker();
        }

        PlayClip(clip_myseen);
        OpenCard(player.GetPlayerName(), player.getCardOne(), GameConstant.TAG_CARD_1, isAnimate);
        OpenCard(player.GetPlayerName(), player.getCardTwo(), GameConstant.TAG_CARD_2, isAnimate);
        OpenCard(player.GetPlayerName(), player.getCardThree(), GameConstant.TAG_CARD_3, isAnimate);
    }

    /// <summary>Puts the face named <paramref name="cardName"/> (none when unknown) on one card place of a seat.</summary>
    public void OpenCard(string playerName, string cardName, string cardTag, bool isAnimate)
    {
        string? face = cardArray.Find(f => string.Equals(f, cardName, StringComparison.Ordinal));
        var seat = getPlayerManager().getPlayerByName(playerName);
        switch (cardTag)
        {
            case GameConstant.TAG_CARD_1:
                seat?.ShowCardOne(face, isAnimate);
                break;
            case GameConstant.TAG_CARD_2:
                seat?.ShowCardTwo(face, isAnimate);
                break;
            case GameConstant.TAG_CARD_3:
                seat?.ShowCardThree(face, isAnimate);
                break;
        }
    }

    /// <summary>Lists the seats of the current game for the deal, in joined-players order.</summary>
    public void addActivePlayersForCardDistribution()
    {
        var deal = CardDistributeAnim.instance;
        if (deal is null)
        {
            return;
        }

        deal.ClearSeats();
        deal.resetCardsPos();
        foreach (var record in listJoinedPlayers)
        {
            var seat = getPlayerManager().getPlayerByName(record.getPlayerName());
            if (seat is not null && seat.getStatus() != TableStatus.WaitingForGame)
            {
                deal.addSeat(record.getSeatId(), record.getPlayerName());
            }
        }
    }

    /// <summary>Starts the deal, unless the app is in the background.</summary>
    public void ShowCardAnimation()
    {
        if (LIVE_STATUS == LIVE_STATUS_NONE)
        {
            CardDistributeAnim.instance?.PlayCardDistributeAnimation();
        }
    }

    /// <summary>The dealing cards go back to the deck, whoever <paramref name="plrname"/> is.</summary>
    public void SetDistributedBackCards(string plrname)
    {
        _ = plrname;
        CardDistributeAnim.instance?.resetCardsPos();
    }

    /// <summary>A seat's three cards face down again after a side show.</summary>
    public void CloseCardsAfterSideshow(string player) => getPlayerManager().getPlayerByName(player)?.SetBackCard(true);
}
