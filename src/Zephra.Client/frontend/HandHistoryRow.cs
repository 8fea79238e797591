/*
 * Draws one hand of the history list, or blanks and hides the row. Show copies the hand into the
 * row's texts and pictures and takes the verdict and the replay permission from its caller. GameId
 * is set by Show and emptied by Clear, and the panel reads it to know which replay to request.
 * Text fields that are not set are skipped.
 */
using System.Globalization;
using Zephra.Client.Platform;
using Zephra.Protocol.Fairness;
using Zephra.Protocol.Messages;

namespace Zephra.Client.Frontend;

/// <summary>One listed hand: when and where, the user's cards, the result, the winner, the deal-check mark and the replay button.</summary>
public sealed class HandHistoryRow : Behaviour
{
    public Text? When;
    public Text? Where;
    public Image[] Cards = [];
    public Text? Hand;
    public Text? Result;
    public Text? Winner;
    public Text? Mark;
    public Button? ReplayButton;

    /// <summary>The game this row shows; empty when the row is blank.</summary>
    public string GameId { get; private set; } = string.Empty;

    public void Show(HandSummary hand, FairVerdict? verdict, bool replayAllowed)
    {
        GameId = hand.GameId;
        Owner.SetActive(true);
        var time = DateTimeOffset.FromUnixTimeMilliseconds(hand.Time).ToLocalTime();
        Set(When, time.ToString("d MMM HH:mm", CultureInfo.InvariantCulture));
        Set(Where, $"{TableName(hand.TableType)} \u00b7 {LobbyScript.displayChipsFormate(hand.BootAmount)}");
        // Slots beyond the user's cards show the card back, which also replaces a picture left
        // from an earlier hand.
        for (var i = 0; i < Cards.Length; i++)
        {
            Cards[i].Picture = i < hand.Own.Cards.Length ? hand.Own.Cards[i] : Ui.ArtNames.CardBack;
        }
        Set(Hand, hand.Own.HandRank);
        var net = hand.Net;
        if (Result is not null)
        {
            // The sign is written apart from the absolute amount, so a net of 0 reads "+" but
            // takes the plain colour below.
            Result.Value = (net >= 0 ? "+" : "-") + LobbyScript.displayChipsFormate(Math.Abs(net)) + "  (pot " + LobbyScript.displayChipsFormate(hand.Pot) + ")";
            Result.Color = net > 0 ? HandMarks.VerifiedColour : net < 0 ? HandMarks.MismatchColour : HandMarks.PlainColour;
        }
        // Only the first winner is named, even if the hand lists several.
        var winner = hand.Winners.FirstOrDefault();
        Set(Winner, winner is null ? "No winner" : $"Won by {winner.PlayerName}" + (winner.HandRank.Length > 0 ? $" ({winner.HandRank})" : ""));
        var (text, colour) = HandMarks.Label(verdict);
        if (Mark is not null)
        {
            Mark.Value = text;
            Mark.Color = colour;
        }
        ReplayButton?.Owner.SetActive(replayAllowed);
    }

    public void Clear()
    {
        // Emptying the id makes the panel's replay request ignore this row.
        GameId = string.Empty;
        Owner.SetActive(false);
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    /// <summary>
    /// A table type without a case here is shown under its own name.
    /// </summary>
    private static string TableName(string type) => type switch
    {
        "LimitGame" => "Limit",
        "NoLimitGame" => "No Limit",
        "PureLuck" => "Pure Luck",
        _ => type,
    };
}
