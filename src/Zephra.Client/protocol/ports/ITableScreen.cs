using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

/// <summary>
/// What the receiver does to the table screen: the table's state the server's messages update,
/// its controls, seats and effects. The table screen registers it in its scene's services while it
/// lives; without it the receiver leaves the table alone. Main loop only.
/// </summary>
public interface ITableScreen
{
    // Screen state.
    bool isGameScreenActive { get; }
    bool isSwitchTable { get; }
    bool isSuccessfullyJoined { get; set; }
    string currentGameRoomId { get; }
    MoveEvent? lastMove { get; set; }
    int BlindCount { get; set; }
    ITableRound Round { get; }

    /// <summary>Whose turn runs (the run-wide turn holder of the table screen).</summary>
    string currentUser { get; set; }

    /// <summary>The round status last received (the run-wide status of the table screen).</summary>
    string GAME_STATUS { get; set; }

    /// <summary>A new game's first turn is still to come.</summary>
    bool newGameStarted { get; set; }

    /// <summary>The app was sent to the background and has not been brought back in step.</summary>
    bool IsInBackground { get; }

    /// <summary>The live-status notice: the app is in step with the table again.</summary>
    void ResetLiveStatus();

    // Panels.
    SceneObject? DisconnectingPanel { get; }
    SceneObject? PotDetailsPanel { get; }
    SceneObject? waitTillGameStart { get; }
    SceneObject? waitTillGameCompelete { get; }

    // Seats.
    ITableSeat? SeatOf(string playerName);
    IReadOnlyList<ITableSeat> RoomSeats();
    IReadOnlyList<ITableSeat> ActiveSeats();
    void ClearJoinedPlayers();
    void onAllNewUserJoined(string username, int playerId, long playerBal, string displayName, string displayUrl,
        string playerStatusInGame, long playerCurBetChips, string playerCurAction, int playerGameCount, int playerType,
        string cardOne, string cardTwo, string cardThree, string handRank);
    void listRoomMyPlayer();
    void onNewUserJoined(string username, int userId, long userBal, string userDisplayName, string userPictureUrl,
        string playerStatusInGame, int userType, string cardOne, string cardTwo, string cardThree, string handRank);
    void updatePlayersInfo(string username, int seatIndex, long playerBal, string displayName, string displayUrl,
        string playerStatusInGame, int playerGameCount, string cardOne, string cardTwo, string cardThree, string handRank);
    void RemovePlayerFromGame(string playerName);
    void ResetPlayersForNewGame();
    void ResetAllPlayerTimer();
    void ResetAssetOnTable();

    // Cards.
    void setPlayerCards(JsonObject cardsJson);
    void showPlayerCards(JsonObject jsonObj);
    void ShowCardOfPlayer(ITableSeat? player, bool isAnimate);
    void addActivePlayersForCardDistribution();
    void ShowCardAnimation();

    /// <summary>The dealt cards that are still in flight go back to the deck.</summary>
    void resetCardsPos();

    // Stakes and pot.
    void setTableInformation(int maxBlind, long bootAmount, long maxChaalAmount, long maxPotAmount, long totalTableChips);
    long getCurrentCallAmount();
    void SetCurrentCallAmount(long amt);
    void setCurrentBetAmount(long betAmount);
    bool getAllSeen();
    void SetAllSeen(bool allSeen);
    long getTotalTableChips();
    void SetTotalTableChips(long chips);
    void ReSetTotalTableChips(long chips);
    void UpdateTotalTableChips(long chips, string playerName, long totalChipsOntable);
    void MoveWinnerPot(string playerName, long playerBalance, long winningChips);
    void SetPlayerResult(string playerName, long playerBalance, string resultStatus);
    void SetCurrentDealer(string playerName);
    void SetBonusGameCount();
    void ShowTableBonusPopUp(long winningBonusChips, int bonusGold);
    void SetHammerCount(int hammer);

    // Controls.
    void SetWaitingState(bool b);
    void SetButtonsIntractive(bool b);
    void SetDefaultButtons(bool b);
    void SetToggleDefault();
    void SetShowToggle(bool on);
    bool isChaalToggleActive();
    bool isPackToggleActive();
    bool isShowToggleActive();
    bool isSideShowToggleActive();
    void OnCallButtonPressed();
    void OnFoldButtonPressed();
    void OnShowButtonPressed();
    void OnSideShowButtonPressed();
    void OnSeenButtonPressed();
    void ActiveShowButton();
    void DeActiveShowButton();
    void DisableShow();
    void ActiveSideShowButton();
    void DeActiveSideShowButton();
    void RestrictToPack();
    void disablePlusButtonToBlockChaalAmount();
    void OnEnableSwitchButton();

    // Show and side show.
    void PlayShowAnimation(string requestPlayer, string recieverPlayer);
    void ActvateSideShowSetup(string requestPlayer);
    void playSideShowAnimation(string requestPlayer, string recieverPlayer);
    void playForceSideShowAnimation(string requestPlayer, string recieverPlayer);
    void ShowSideShowDecision(ITableSeat? recieverUser, int action, ITableSeat? requestorUser);
    void SetSideShowWinnerPlayerResult(string playerName, string resultStatus, bool toggle);
    void HideSideShowRequestedTimer();
    void HideSideShowProposal();

    /// <summary>The side show asked of the local user ends because its requester packed or left.</summary>
    void EndSideShowRequestFrom(string playerName);

    /// <summary>Stops the side-show and hammer-show animations under way.</summary>
    void StopSideShowAnimations();

    // Effects.
    void ClearAnim();
    string clip_otherseen { get; }
    string clip_pack { get; }
    string clip_sideshow_accept { get; }
    string clip_sideshow_reject { get; }
    string clip_sideshow_won { get; }
    void PlayClip(string clip);
    void PlayVibration();
    bool IsChatMuted { get; }
    void ShowGiftPass(string giftName, ITableSeat sender, IReadOnlyList<ITableSeat> seats);

    /// <summary>The Pure Luck blind popup with the server's blind range.</summary>
    void ShowPureLuckBlinds(long minBlind, long maxBlind);

    // Leaving and switching.
    void SwitchToLobbyScreen();

    /// <summary>A switch's new room is joined: the table screen takes it over.</summary>
    void EnterJoinedRoom();
}

/// <summary>One seat view of the table screen, as the receiver updates it.</summary>
public interface ITableSeat
{
    string GetPlayerName();
    bool IsLocalSeat { get; }
    long GetPlayerBalance();
    void SetPlayerBalance(long amount);
    string getStatus();
    void setStatus(string status);
    bool isSeenPlayer();
    void setSeenPlayer(bool seen);
    bool getPlayerAllIn();
    void setPlayerAllIn(bool allIn);
    void setPacked(bool packed);
    void SetSideShow(bool sideShow);
    void setPlayerGameCount(int count);
    void SetBetText(long amount);
    void SetSeenBtn(bool show);
    void SetBackCard(bool flag);
    void SetTurnImage(bool flag);
    void SetTurnImageHide(bool show);
    void setFilAmount(float value);
    void ShowHammerIcon();
    void HideHammerIcon();
    void StopSideShowPlayerAnim();
    void setChatMessage(string text);
}

/// <summary>The round the table screen keeps: its status, dealer and boot.</summary>
public interface ITableRound
{
    string getRoundStatus();
    void setRoundStatus(string status);
    string getDealerName();
    void setDealerName(string name);
    void setDealerSeatIndex(int index);
    long getBootAmount();
    void setBootAmount(long amount);
}
