/*
 * Shows the user's recent hands page by page and starts a replay of one of them. Open clears the
 * old answer, draws the empty list and then asks the server; ShowHandHistory takes the reply and
 * draws it from the first page. Render fills the rows from _answer and _page, so whatever changes
 * either must call it afterwards. OnReplayRow requests a replay by the row's game id, and
 * PlayReplay closes the panel before playing what came back.
 */
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.Protocol.Fairness;
using Zephra.Protocol.Messages;

namespace Zephra.Client.Frontend;

/// <summary>
/// The hand-history panel, over the lobby or the table: the user's newest hands, a page at a time,
/// each with its deal-check mark; a mismatch is named in full under the list. From the lobby a hand
/// can be replayed on the table screen; at a table the replay button is not shown (the table is in play).
/// </summary>
public sealed class HandHistoryPanel : Behaviour, IHandHistoryScreen
{
    public const int RowsPerPage = 5;

    public SceneObject? Panel;
    public Text? Status;
    public Text? Detail;
    public Text? PageText;
    public Button? NewerButton;
    public Button? OlderButton;
    public HandHistoryRow[] Rows = [];
    public GamePlayScript? TableScreen;
    public HandReplay? Replay;

    private HandHistoryAnswer? _answer;
    private int _page;

    /// <summary>The last answer shown (null while loading or when none came).</summary>
    public HandHistoryAnswer? Answer => _answer;

    public int Page => _page;

    /// <summary>
    /// A replay that is playing does not count as being at a table, even while the table screen is
    /// active.
    /// </summary>
    private bool AtTable => TableScreen?.isGameScreenActive == true && Replay?.IsPlaying != true;

    protected override void Awake() => Scene?.Services.Claim<IHandHistoryScreen>(this);

    protected override void OnDestroy() => Scene?.Services.Release<IHandHistoryScreen>(this);

    public void Open()
    {
        _answer = null;
        _page = 0;
        Panel?.SetActive(true);
        SetStatus("Loading your hands...");
        Render();
        RemoteProcedures.GetHandHistory();
    }

    public void Close() => Panel?.SetActive(false);

    public void ShowHandHistory(HandHistoryAnswer? answer)
    {
        // The profile statistics travel in the same answer, so they are updated before the check
        // below, which drops the answer when this panel is closed.
        if (Scene?.Services.Get<ProfileStatsSection>() is { } stats && stats.Owner.ActiveInHierarchy)
        {
            stats.Show(answer?.Stats);
        }
        if (Panel?.ActiveSelf != true)
        {
            return;
        }
        _answer = answer;
        _page = 0;
        SetStatus(answer is null ? "The hand history is not available right now."
            : answer.Hands.Length == 0 ? "No hands yet: play a game and it shows here."
            : $"Your last {answer.Hands.Length} hands, newest first. VERIFIED: the deal was proven fair (*: without your seed).");
        Render();
    }

    public void PlayReplay(HandReplayAnswer? replay)
    {
        // Without steps there is nothing to play, so the panel stays open and the status says so.
        if (replay is null || replay.Steps.Length == 0)
        {
            SetStatus("That hand is no longer kept.");
            return;
        }
        Close();
        Replay?.Play(replay);
    }

    public void OnNewer()
    {
        if (_page > 0)
        {
            _page--;
            Render();
        }
    }

    public void OnOlder()
    {
        // Moves on only if a hand exists past this page: with 12 hands, page index 1 gives 10 < 12
        // and moves, index 2 gives 15 < 12 and stays.
        if ((_page + 1) * RowsPerPage < (_answer?.Hands.Length ?? 0))
        {
            _page++;
            Render();
        }
    }

    public void OnReplayRow(int row)
    {
        // A blank row has an empty GameId and is ignored; AtTable is tested again here, not only
        // when the button is drawn.
        if (row < Rows.Length && Rows[row].GameId.Length > 0 && !AtTable)
        {
            SetStatus("Loading the replay...");
            RemoteProcedures.GetHandReplay(Rows[row].GameId);
        }
    }

    private void Render()
    {
        var hands = _answer?.Hands ?? [];
        var prefs = Scene!.Services.Preferences;
        string? mismatch = null;
        for (var i = 0; i < Rows.Length; i++)
        {
            var index = (_page * RowsPerPage) + i;
            if (index >= hands.Length)
            {
                Rows[i].Clear();
                continue;
            }
            var verdict = HandMarks.For(hands[index], prefs, ServerSession.username);
            Rows[i].Show(hands[index], verdict, replayAllowed: !AtTable);
            // Only the first mismatch on the visible page is named. Its text reads the row's When,
            // so Show must have run first.
            if (verdict is { State: FairState.Mismatch } && mismatch is null)
            {
                mismatch = $"Deal check FAILED for the hand of {Rows[i].When?.Value}: {string.Join("; ", verdict.Problems)}";
            }
        }
        if (Detail is not null)
        {
            Detail.Value = mismatch ?? (AtTable ? "Replays play in the lobby, away from a game in progress." : "");
        }
        // Rounds up, with at least one page: 12 hands give 16 / 5 = 3, and none reads "1 / 1".
        var pages = Math.Max(1, (hands.Length + RowsPerPage - 1) / RowsPerPage);
        if (PageText is not null)
        {
            PageText.Value = $"{_page + 1} / {pages}";
        }
        NewerButton?.Owner.SetActive(_page > 0);
        OlderButton?.Owner.SetActive(_page + 1 < pages);
    }

    private void SetStatus(string text)
    {
        if (Status is not null)
        {
            Status.Value = text;
        }
    }
}
