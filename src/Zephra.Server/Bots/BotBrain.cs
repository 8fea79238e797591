using Zephra.Protocol;
using Zephra.Server.Game;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Bots;

/// <summary>A bot's action for its turn: the "Action" name and the stake (0 when none). "seen" means look first, then choose again.</summary>
public readonly record struct BotChoice(string Action, long Amount);

/// <summary>
/// How a house bot plays, from what it may know (<see cref="PlayerView"/>) and a random source.
/// It sees often, packs weak hands when the stakes grow, raises and shows strong ones, asks for
/// side shows with middling hands and accepts them with good ones. Pure.
/// </summary>
public static class BotBrain
{
    /// <summary>A rough chance, 0 to 1, that the hand beats a random hand at this table.</summary>
    public static double Strength(IReadOnlyList<CardCode> cards, bool muflis)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var value = HandEvaluator.Evaluate(cards[0], cards[1], cards[2], muflis: false);
        var top = cards.Max(c => (int)c.Rank); // 0 (two) .. 12 (ace)
        var strength = value.Category switch
        {
            HandCategory.HighCard => 0.05 + (0.4 * Math.Max(0, top - 4) / 8.0),
            HandCategory.Pair => 0.5 + (0.25 * PairRank(cards) / 12.0),
            HandCategory.Color => 0.8,
            HandCategory.Sequence => 0.87,
            HandCategory.PureSequence => 0.94,
            _ => 0.98,
        };
        return muflis ? 1 - strength : strength;
    }

    public static BotChoice ChooseTurn(PlayerView view, Random random)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(random);
        var limits = view.Config.Limits;
        var call = view.Call;
        if (view.Status == SeatStatus.blind)
        {
            if (limits.SeeingAllowed && (StakeRules.MustSee(limits, view.BlindTurns) || random.NextDouble() < 0.25 + (0.2 * view.BlindTurns)))
            {
                return new BotChoice(nameof(PLAYER_ACTION_IN_GAME.seen), 0);
            }
            if (view.CanShow && random.NextDouble() < 0.2 + (0.15 * view.BlindTurns))
            {
                return new BotChoice(nameof(PLAYER_ACTION_IN_GAME.show), call);
            }
            if (view.CanRaise && StakeRules.Raised(call) <= view.Balance && random.NextDouble() < 0.1)
            {
                return new BotChoice(nameof(PLAYER_ACTION_IN_GAME.blind), StakeRules.Raised(call));
            }
            return new BotChoice(nameof(PLAYER_ACTION_IN_GAME.blind), call);
        }

        var strength = Strength(view.OwnCards!, view.Config.Muflis);
        var stake = StakeRules.Stake(seen: true, call);
        var pressure = Math.Log2(Math.Max(1.0, (double)call / view.Config.BootAmount));
        var roll = random.NextDouble();
        if (view.CanShow)
        {
            if (strength >= 0.55 || roll < 0.3)
            {
                return new BotChoice(nameof(PLAYER_ACTION_IN_GAME.show), stake);
            }
            if (strength < 0.3 && roll < 0.55 + (0.1 * pressure))
            {
                return new BotChoice(nameof(PLAYER_ACTION_IN_GAME.packed), 0);
            }
            return RaiseOrCall(view, strength, stake, random);
        }
        if (strength < 0.25 && roll < 0.55 + (0.1 * pressure))
        {
            return new BotChoice(nameof(PLAYER_ACTION_IN_GAME.packed), 0);
        }
        if (view.CanSideShow && strength is >= 0.3 and < 0.75 && random.NextDouble() < 0.45)
        {
            return new BotChoice(view.Hammers > 0 && random.NextDouble() < 0.25 ? nameof(PLAYER_ACTION_IN_GAME.forceSideShow) : nameof(PLAYER_ACTION_IN_GAME.sideShow), stake);
        }
        return RaiseOrCall(view, strength, stake, random);
    }

    /// <summary>Accepts a side show mostly with a good hand, now and then with a poor one.</summary>
    public static bool AcceptSideShow(PlayerView view, Random random)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(random);
        if (view.OwnCards is null)
        {
            return false;
        }
        var strength = Strength(view.OwnCards, view.Config.Muflis);
        return random.NextDouble() < (strength >= 0.45 ? 0.85 : 0.15);
    }

    /// <summary>A Pure Luck blind: the minimum times a random power of two, within the offered range.</summary>
    public static long ChoosePureLuckBlind(PlayerView view, Random random)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(random);
        var options = StakeRules.PureLuckBlindChoices(view.PureLuckMinBlind, view.PureLuckMaxBlind);
        return options.Count == 0 ? view.PureLuckMinBlind : options[random.Next(options.Count)];
    }

    private static BotChoice RaiseOrCall(PlayerView view, double strength, long stake, Random random)
    {
        if (strength >= 0.75 && view.CanRaise && StakeRules.Raised(stake) <= view.Balance && random.NextDouble() < 0.45)
        {
            return new BotChoice(nameof(PLAYER_ACTION_IN_GAME.chaal), StakeRules.Raised(stake));
        }
        return new BotChoice(nameof(PLAYER_ACTION_IN_GAME.chaal), stake);
    }

    private static int PairRank(IReadOnlyList<CardCode> cards) =>
        cards[0].Rank == cards[1].Rank || cards[0].Rank == cards[2].Rank ? (int)cards[0].Rank : (int)cards[1].Rank;
}
