using System.Collections;
using System.Diagnostics;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;

namespace Zephra.Client.App.Autoplay;

// At the table: waits for each game dealt to the local player, plays its turns with a simple
// strategy through the action bar, and reads the winner the table crowns. The table keeps that
// crown's record: a winner who leaves at once clears the crowned seat, maybe within the very frame
// the crown went on, and the game must still count with its winner.
public sealed partial class AutoplayDriver
{
    /// <summary>Longest wait for the next game to be dealt to the local player.</summary>
    public const double NextGameSeconds = 90;

    /// <summary>Longest a game may run from its deal to its winner.</summary>
    public const double GameSeconds = 180;

    /// <summary>Chance of packing on a turn with seen cards and neither show nor side show offered.</summary>
    public const double PackChance = 0.12;

    /// <summary>Turns in one game after which it packs rather than chaal again, so that a long game ends.</summary>
    public const int LongGameTurns = 8;

    /// <summary>Chance of doubling the stake before a chaal.</summary>
    public const double RaiseChance = 0.25;

    private readonly Random _random = new();
    private int _turnsThisGame;

    private IEnumerator PlayGames()
    {
        var table = GamePlayScript.instance!;
        yield return Settled("table-waiting", 0.5f);
        for (int game = 1; game <= _options.Games && !Over; game++)
        {
            yield return Until(() => Dealt(table), NextGameSeconds, $"game {game} was not dealt within {NextGameSeconds:0} s");
            if (Over)
            {
                yield break;
            }

            _turnsThisGame = 0;
            int crownsBefore = table.LastCrowned?.Number ?? 0;
            var watch = Stopwatch.StartNew();
            CrownedWinner? winner;
            while ((winner = table.LastCrowned) is null || winner.Number == crownsBefore)
            {
                if (watch.Elapsed.TotalSeconds > GameSeconds)
                {
                    Fail($"game {game} did not end within {GameSeconds:0} s");
                    yield break;
                }

                if (Trouble() is { } trouble)
                {
                    Fail(trouble);
                    yield break;
                }

                Observe(table);
                if (table.SideShowPraposalSet is { ActiveInHierarchy: true } prompt)
                {
                    Moment("side-show");
                    Press(prompt.Find("AcceptButton"));
                }
                else if (MyTurn(table))
                {
                    yield return TakeTurn(table);
                }

                yield return null;
            }

            Milestone($"game {game} winner {winner.DisplayName} ({winner.UserName})");
            if (OpenHands(table) >= 2)
            {
                // A show: the hands still in lie open once their cards have turned.
                yield return Settled("showdown", 0.9f);
            }

            yield return Settled("winner", 0.4f);
            if (game < _options.Games)
            {
                yield return Until(() => Crowned(table) is null, NextGameSeconds, $"the winner of game {game} stayed on the table");
            }
        }
    }

    /// <summary>A game is under way with the local player dealt in.</summary>
    private static bool Dealt(GamePlayScript table) =>
        GamePlayScript.GAME_STATUS is TableStatus.CardDistribution or TableStatus.BettingRound or TableStatus.SideShow
        && table.MySeat?.getStatus() is TableStatus.Blind or TableStatus.Seen;

    private static bool MyTurn(GamePlayScript table) =>
        GamePlayScript.IsMyTurn && !table.isTurnSubmit && (Pressable(table.BlindBtn) || Pressable(table.PackedBtn));

    private static Player? Crowned(GamePlayScript table) =>
        table.listUserObject.Select(s => s.GetComponent<Player>()).FirstOrDefault(p => p?.winnerTextObject is { ActiveInHierarchy: true });

    /// <summary>Pictures of the moments that come up by themselves: the deal and a side show.</summary>
    private void Observe(GamePlayScript table)
    {
        if (GamePlayScript.GAME_STATUS == TableStatus.CardDistribution)
        {
            // Mid-deal, when cards are in the air.
            MomentSoon("dealing", 0.35f);
        }

        if (table.SideShowRequestedTimer is { ActiveInHierarchy: true })
        {
            Moment("side-show");
        }
        else if (table.MovingSideShowAnim is { ActiveInHierarchy: true })
        {
            // Between two other players: once the stream between their seats shows.
            MomentSoon("side-show", 0.5f);
        }
    }

    /// <summary>Takes a moment's picture <paramref name="seconds"/> from now, unless it has been taken or asked for.</summary>
    private void MomentSoon(string name, float seconds)
    {
        if (!_moments.Add(name))
        {
            return;
        }

        StartCoroutine(After(seconds, () =>
        {
            _moments.Remove(name);
            Moment(name);
        }));
    }

    /// <summary>Seats in the game whose cards lie face up.</summary>
    private static int OpenHands(GamePlayScript table) =>
        table.listUserObject.Select(s => s.GetComponent<Player>()).Count(p =>
            p is not null && p.GetPlayerName().Length > 0 && p.getStatus() != TableStatus.Packed
            && Card.TryParse(p.card_one?.Picture, out _, out _) && Card.TryParse(p.card_three?.Picture, out _, out _));

    private static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    /// <summary>
    /// One turn of the local player: after a short look, see the cards from the second turn on (not at
    /// Pure Luck), then show when offered, else side show when offered, else now and then pack (always
    /// after <see cref="LongGameTurns"/> turns), else chaal (blind while unseen), sometimes with the
    /// stake doubled first.
    /// </summary>
    private IEnumerator TakeTurn(GamePlayScript table)
    {
        _turnsThisGame++;
        yield return new WaitForSeconds(0.4f);
        if (_turnsThisGame == 1)
        {
            Moment("betting");
        }

        var me = table.MySeat;
        if (me is null || !MyTurn(table))
        {
            yield break;
        }

        if (me.getStatus() == TableStatus.Blind && _turnsThisGame >= 2 && Pressable(me.SeenBtn))
        {
            yield return Pressing(table, me.SeenBtn);
            var seen = Stopwatch.StartNew();
            while (!me.isSeenPlayer() && seen.Elapsed.TotalSeconds < 5)
            {
                yield return null;
            }

            yield return new WaitForSeconds(0.5f);
        }

        bool seenCards = me.getStatus() == TableStatus.Seen;
        if (Pressable(table.ShowBtn) && _turnsThisGame >= 2)
        {
            yield return Pressing(table, table.ShowBtn);
        }
        else if (Pressable(table.SideShowBtn) && seenCards)
        {
            yield return Pressing(table, table.SideShowBtn);
        }
        else if (seenCards && (_random.NextDouble() < PackChance || _turnsThisGame >= LongGameTurns))
        {
            yield return Pressing(table, table.PackedBtn);
        }
        else
        {
            if (_random.NextDouble() < RaiseChance && Pressable(table.PlusBtn))
            {
                Press(table.PlusBtn);
                yield return new WaitForSeconds(0.3f);
            }

            yield return Pressing(table, table.BlindBtn);
        }
    }

    /// <summary>
    /// Presses a button of the running turn as soon as nothing covers it, trying again each frame
    /// while the turn lasts; a press that never went through is logged once, with what covered it.
    /// </summary>
    private IEnumerator Pressing(GamePlayScript table, SceneObject? button)
    {
        var watch = Stopwatch.StartNew();
        bool pressed;
        while (!(pressed = Press(button)) && GamePlayScript.IsMyTurn && !table.isTurnSubmit && watch.Elapsed.TotalSeconds < 15)
        {
            yield return null;
        }

        if (!pressed)
        {
            Presser.GiveUp(button);
        }
    }

    private IEnumerator LeaveTable()
    {
        var table = GamePlayScript.instance!;
        var scene = Scene!;
        yield return PressWithin(() => scene.Find(TableScreenBuilder.ScreenName + "/TableContent/MenuButton"), "the table's menu button");
        yield return PressWithin(() => table.MenuPanel?.Find("MenuBg/LobbyButton"), "the menu's lobby button");
        yield return Until(() => !table.isGameScreenActive && LobbyScript.instance is { Owner.ActiveInHierarchy: true }, StepSeconds, "the table did not go back to the lobby");
        if (!Over)
        {
            Milestone("left table");
        }
    }
}
