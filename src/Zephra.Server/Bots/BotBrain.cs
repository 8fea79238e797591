using Zephra.Protocol;
using Zephra.Server.Game;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Bots;

/// <summary>A bot's action for its turn: the "Action" name and the stake (0 when none). "seen" means look first, then choose again.</summary>
public readonly record struct BotChoice(string Action, long Amount);

/// <summary>
/// How a house bot plays, from what it may know (<see cref="PlayerView"/>) and a random source.
/// Each seen hand has a budget: the pot, in boots, it is willing to keep feeding, larger the
/// stronger the hand. Below it the bot plays its hand (weak hands pack now and then, middling ones
/// ask for side shows, strong ones raise); past it the pressure tells: a weak or middling hand
/// packs, asks for a side show or calls the show, a strong one raises and asks for the show or a
/// side show; past twice its budget only a strong hand with no side show open to it still chaals
/// and every bot asked accepts the side show, so a hand among bots ends however their cards fall.
/// Pure.
/// </summary>
public static class BotBrain
{
    /// <summary>Below this strength a seen hand is weak: it packs rather than pay for long.</summary>
    public const double WeakHand = 0.3;

    /// <summary>From this strength a seen hand is strong: it raises and never packs.</summary>
    public const double StrongHand = 0.75;

    /// <summary>From this strength a bot asked for a side show is glad to compare.</summary>
    public const double GoodHand = 0.45;

    /// <summary>The pot, as a multiple of its budget, from which a bot's choice no longer depends on the roll.</summary>
    public const double HardPressure = 2;

    /// <summary>The smallest budget, in boots, of any seen hand.</summary>
    private const double LeastBudgetInBoots = 4;

    /// <summary>What the strongest hand adds to the budget, in boots (times the strength squared).</summary>
    private const double StrongBudgetInBoots = 60;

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

    /// <summary>The pot, in boots, a seen hand of <paramref name="strength"/> keeps feeding before it looks for a way out.</summary>
    public static double BudgetInBoots(double strength) => LeastBudgetInBoots + (StrongBudgetInBoots * strength * strength);

    /// <summary>The pot as a multiple of the budget of a hand of <paramref name="strength"/>: below 1 the bot plays on, from 1 it seeks an end.</summary>
    public static double Pressure(PlayerView view, double strength)
    {
        ArgumentNullException.ThrowIfNull(view);
        return view.Pot / (view.Config.BootAmount * BudgetInBoots(strength));
    }

    public static BotChoice ChooseTurn(PlayerView view, Random random)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(random);
        return view.Status == SeatStatus.blind ? ChooseBlind(view, random) : ChooseSeen(view, random);
    }

    /// <summary>
    /// Accepts a side show mostly with a good hand, now and then with a poor one; always with a
    /// good hand once the pot is past its budget, and with any hand past twice it (refusing would
    /// only keep it paying).
    /// </summary>
    public static bool AcceptSideShow(PlayerView view, Random random)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(random);
        if (view.OwnCards is null)
        {
            return false;
        }
        var strength = Strength(view.OwnCards, view.Config.Muflis);
        var pressure = Pressure(view, strength);
        if (pressure >= HardPressure || (strength >= GoodHand && pressure >= 1))
        {
            return true;
        }
        return random.NextDouble() < (strength >= GoodHand ? 0.85 : 0.15);
    }

    /// <summary>A Pure Luck blind: the minimum times a random power of two, within the offered range.</summary>
    public static long ChoosePureLuckBlind(PlayerView view, Random random)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(random);
        var options = StakeRules.PureLuckBlindChoices(view.PureLuckMinBlind, view.PureLuckMaxBlind);
        return options.Count == 0 ? view.PureLuckMinBlind : options[random.Next(options.Count)];
    }

    /// <summary>Blind: it sees more readily the longer it stays blind (always once the blind turns are used up), shows now and then with two left, raises rarely.</summary>
    private static BotChoice ChooseBlind(PlayerView view, Random random)
    {
        var limits = view.Config.Limits;
        var call = view.Call;
        if (limits.SeeingAllowed && (StakeRules.MustSee(limits, view.BlindTurns) || random.NextDouble() < 0.25 + (0.2 * view.BlindTurns)))
        {
            return Act(PLAYER_ACTION_IN_GAME.seen, 0);
        }
        if (view.CanShow && random.NextDouble() < 0.2 + (0.15 * view.BlindTurns))
        {
            return Act(PLAYER_ACTION_IN_GAME.show, call);
        }
        if (view.CanRaise && StakeRules.Raised(call) <= view.Balance && random.NextDouble() < 0.1)
        {
            return Act(PLAYER_ACTION_IN_GAME.blind, StakeRules.Raised(call));
        }
        return Act(PLAYER_ACTION_IN_GAME.blind, call);
    }

    private static BotChoice ChooseSeen(PlayerView view, Random random)
    {
        var strength = Strength(view.OwnCards!, view.Config.Muflis);
        var stake = StakeRules.Stake(seen: true, view.Call);
        var pressure = Pressure(view, strength);
        var roll = random.NextDouble();
        if (strength >= StrongHand)
        {
            return ChooseStrong(view, stake, pressure, roll);
        }
        if (view.CanShow)
        {
            // Two left: the show settles it; a weak hand may rather give up what it put in.
            if (strength < WeakHand && roll < 0.3 + (0.4 * Math.Min(1, pressure)))
            {
                return Act(PLAYER_ACTION_IN_GAME.packed, 0);
            }
            return pressure >= 1 || roll < 0.3 + (0.7 * pressure) ? Act(PLAYER_ACTION_IN_GAME.show, stake) : Act(PLAYER_ACTION_IN_GAME.chaal, stake);
        }
        if (pressure >= 1)
        {
            // Past the budget: compare with the player before, or give up; past twice it, certainly.
            if (view.CanSideShow && (strength >= WeakHand || roll < 0.5))
            {
                return SideShow(view, stake, random);
            }
            if (strength < WeakHand || pressure >= HardPressure || roll < pressure - 1)
            {
                return Act(PLAYER_ACTION_IN_GAME.packed, 0);
            }
            return Act(PLAYER_ACTION_IN_GAME.chaal, stake);
        }
        if (strength < WeakHand && roll < 0.3 + (0.5 * pressure))
        {
            return Act(PLAYER_ACTION_IN_GAME.packed, 0);
        }
        if (view.CanSideShow && strength >= WeakHand && random.NextDouble() < 0.45)
        {
            return SideShow(view, stake, random);
        }
        return Act(PLAYER_ACTION_IN_GAME.chaal, stake);
    }

    /// <summary>
    /// A strong hand builds the pot (raises on about one turn in two, on every turn it can past its
    /// budget) and then settles it: the show with two left, a side show when open; it never packs.
    /// </summary>
    private static BotChoice ChooseStrong(PlayerView view, long stake, double pressure, double roll)
    {
        if (view.CanShow && (pressure >= 1 || roll < 0.15))
        {
            return Act(PLAYER_ACTION_IN_GAME.show, stake);
        }
        if (view.CanSideShow && pressure >= HardPressure)
        {
            return Act(PLAYER_ACTION_IN_GAME.sideShow, stake);
        }
        var canRaise = view.CanRaise && StakeRules.Raised(stake) <= view.Balance;
        return canRaise && (pressure >= 1 || roll < 0.45) ? Act(PLAYER_ACTION_IN_GAME.chaal, StakeRules.Raised(stake)) : Act(PLAYER_ACTION_IN_GAME.chaal, stake);
    }

    /// <summary>A side show, now and then forced with a hammer when the bot has one.</summary>
    private static BotChoice SideShow(PlayerView view, long stake, Random random) =>
        Act(view.Hammers > 0 && random.NextDouble() < 0.25 ? PLAYER_ACTION_IN_GAME.forceSideShow : PLAYER_ACTION_IN_GAME.sideShow, stake);

    private static BotChoice Act(PLAYER_ACTION_IN_GAME action, long amount) => new(action.ToString(), amount);

    private static int PairRank(IReadOnlyList<CardCode> cards) =>
        cards[0].Rank == cards[1].Rank || cards[0].Rank == cards[2].Rank ? (int)cards[0].Rank : (int)cards[1].Rank;
}
