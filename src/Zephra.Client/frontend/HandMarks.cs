using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Protocol.Fairness;
using Zephra.Protocol.Messages;

namespace Zephra.Client.Frontend;

/// <summary>The deal-check mark of one listed hand: the live check's verdict when this client made one, else a check of the stored proof against the hand's own cards.</summary>
public static class HandMarks
{
    public static readonly Rgba VerifiedColour = new(120, 230, 140);
    public static readonly Rgba MismatchColour = new(255, 110, 100);
    public static readonly Rgba PlainColour = new(205, 196, 220);

    public static FairVerdict? For(HandSummary hand, IPreferences prefs, string me)
    {
        if (FairDealJournal.Find(prefs, hand.GameId) is { } live)
        {
            return live;
        }
        if (hand.Commitment is null || hand.Proof is null)
        {
            return null;
        }
        var seen = hand.Shown.Append(hand.Own).DistinctBy(s => s.PlayerName).ToDictionary(s => s.PlayerName, s => s.Cards);
        return FairCheck.Verify(hand.Commitment, hand.Proof, seen, me, mySeed: null);
    }

    public static (string Text, Rgba Colour) Label(FairVerdict? verdict) => verdict?.State switch
    {
        FairState.Verified => ("VERIFIED", VerifiedColour),
        FairState.VerifiedWithoutOwnSeed => ("VERIFIED*", VerifiedColour),
        FairState.Mismatch => ("MISMATCH", MismatchColour),
        _ => ("Not checked", PlainColour),
    };
}
