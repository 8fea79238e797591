using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Multiplayer;
using Zephra.Protocol.Messages;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Table;

/// <summary>
/// Plays a recorded hand back on the real table screen: each recorded text goes through the real
/// receiver as the server's message, each notice as the library's, at the pace it was played (long
/// pauses shortened), so the table draws and animates it exactly as it did live. A banner over the
/// table swallows presses, counts the steps and closes the replay back to the lobby. Main loop only.
/// </summary>
public sealed class HandReplay : Behaviour
{
    /// <summary>The room id replayed messages carry; no real room has it.</summary>
    public const string ReplayRoom = "replay";

    /// <summary>The longest wait between two steps; the dealer's own pauses are kept up to this.</summary>
    public const float MaxPauseSeconds = 2.5f;

    // RunStatics puts these statics back between tests.
    static HandReplay() => RunStatics.Own(typeof(HandReplay));

    /// <summary>Raised with the step number after each step is played (screenshots, tests).</summary>
    public static event Action<int>? StepPlayed;

    public GamePlayScript? Table;
    public SceneObject? Banner;
    public Text? StepText;

    private string _roomBefore = string.Empty;
    private string _tableTypeBefore = string.Empty;
    private long _tableCodeBefore;

    public bool IsPlaying { get; private set; }

    /// <summary>Steps played so far, and in all, of the replay on screen.</summary>
    public int StepsPlayed { get; private set; }

    public int StepCount { get; private set; }

    private Listener? Receiver => Scene?.Root.FindChild(ServerSession.LISTENER_OBJECT_NAME)?.GetComponent<Listener>();

    public void Play(HandReplayAnswer replay)
    {
        if (Table is null || Receiver is not { } receiver)
        {
            return;
        }
        if (IsPlaying)
        {
            StopAllCoroutines();
        }
        else
        {
            _roomBefore = ServerSession.currentRoomId;
            _tableTypeBefore = Protocol.Table.CURRENT_TABLE_SELECTED;
            _tableCodeBefore = PrivateTable.tableCode;
        }
        IsPlaying = true;
        receiver.IsReplaying = true;
        ServerSession.currentRoomId = ReplayRoom;
        Table.LobbyScreen?.SetActive(false);
        Table.Owner.GetChild(0).SetActive(true);
        Table.isGameScreenActive = true;
        Table.Owner.GetComponent<DealCheckBadge>()?.Hide();
        Banner?.SetActive(true);
        Banner?.SetAsLastSibling();
        // The hand ends on its result: the game-finished reset after it would clear the cards and the crown.
        var steps = replay.Steps.TakeWhile(s => !(s.Kind == 0 && s.Text.StartsWith(GameConstant.BROADCAST_GAME_FINISHED, StringComparison.Ordinal))).ToList();
        StepsPlayed = 0;
        StepCount = steps.Count;
        ShowCount();
        StartCoroutine(Run(steps, receiver));
    }

    /// <summary>The banner's close button: the replay stops and the table goes back to the lobby.</summary>
    public void Close()
    {
        if (!IsPlaying)
        {
            return;
        }
        StopAllCoroutines();
        IsPlaying = false;
        if (Receiver is { } receiver)
        {
            receiver.IsReplaying = false;
        }
        ServerSession.currentRoomId = _roomBefore;
        Protocol.Table.CURRENT_TABLE_SELECTED = _tableTypeBefore;
        PrivateTable.tableCode = _tableCodeBefore;
        Banner?.SetActive(false);
        Table?.SwitchToLobbyScreen();
    }

    private IEnumerator Run(List<ReplayStep> steps, Listener receiver)
    {
        long last = 0;
        foreach (var step in steps)
        {
            var wait = Math.Min((step.At - last) / 1000f, MaxPauseSeconds);
            last = step.At;
            if (wait > 0)
            {
                yield return new WaitForSeconds(wait);
            }
            Feed(step, receiver, Table);
            StepsPlayed++;
            ShowCount();
            StepPlayed?.Invoke(StepsPlayed);
        }
    }

    private static void Feed(ReplayStep step, Listener receiver, GamePlayScript? table)
    {
        switch (step.Kind)
        {
            case ReplayStep.TextKind when !step.Text.StartsWith(GameConstant.LIVE_STATUS_PREFIX, StringComparison.Ordinal):
                receiver.onChatReceived(new ChatEvent(ServerSession.SERVER_NAME, step.Text, ReplayRoom, false));
                break;
            case ReplayStep.MoveKind:
                receiver.onMoveCompleted(new MoveEvent(step.Sender ?? string.Empty, step.Text, step.Next ?? string.Empty, ReplayRoom));
                break;
            case ReplayStep.GameStartedKind:
                receiver.onGameStarted(step.Sender ?? string.Empty, ReplayRoom, step.Next ?? string.Empty);
                break;
            case ReplayStep.RoomKind when table is not null:
                ApplyRoom(step.Text, table);
                break;
        }
    }

    /// <summary>
    /// The replayed hand's table type (and a private table's code), taken as a join takes the
    /// room it found, so the banners, panels and the type's rules are those of the hand's table.
    /// </summary>
    private static void ApplyRoom(string text, GamePlayScript table)
    {
        JsonObject? room;
        try
        {
            room = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            room = null;
        }
        var type = room?[nameof(ROOM_PROPERTIES.TableType)] is JsonValue t && t.TryGetValue(out string? name) ? name : null;
        if (type is null || !Enum.IsDefined(typeof(GAME_TYPE), type))
        {
            ProtocolLog.Line("replay: room properties without a known table type dropped");
            return;
        }
        Protocol.Table.CURRENT_TABLE_SELECTED = type;
        if (room![nameof(ROOM_PROPERTIES.TableCode)] is JsonValue c && c.TryGetValue(out string? code)
            && long.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            PrivateTable.tableCode = number;
        }
        table.ApplyTableType();
    }

    private void ShowCount()
    {
        if (StepText is not null)
        {
            StepText.Value = StepsPlayed >= StepCount && StepCount > 0
                ? $"REPLAY \u00b7 hand over, {StepCount} steps"
                : $"REPLAY \u00b7 step {StepsPlayed} of {StepCount}";
        }
    }
}
