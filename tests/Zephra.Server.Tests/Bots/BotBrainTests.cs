using Zephra.Protocol;
using Zephra.Server.Bots;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Bots;

public class BotBrainTests
{
    /// <summary>A random source that always rolls the same number.</summary>
    private sealed class FixedRoll(double roll) : Random
    {
        public override double NextDouble() => roll;

        public override int Next(int maxValue) => (int)(roll * maxValue);
    }

    private static PlayerView View(string? cards, int active, bool canShow = false, bool canSideShow = false, long call = 500,
        int blindTurns = 0, string table = "LimitGame", string boot = "Boot_500_fixed", long balance = 1_000_000, long pot = 10_000)
    {
        var config = TableConfig.FromRoomProperties(new Dictionary<string, string> { ["TableType"] = table, ["TableBootAmount"] = boot }, 20, TableTimings.Default)!;
        var own = cards?.Split(' ').Select(c => CardCode.TryParse(c, out var card) ? card : throw new ArgumentException(c)).ToArray();
        HandValue? value = own is null ? null : HandEvaluator.Evaluate(own[0], own[1], own[2], config.Muflis);
        return new PlayerView("bot_a", TablePhase.Betting, config, own is null ? SeatStatus.blind : SeatStatus.seen, balance, 0, blindTurns,
            own, value, call, pot, active, true, 1, canShow, canSideShow, CanRaise: true, null, 0, 0);
    }

    [Theory]
    // Blind: sees when the blind turns are used up, whatever the roll.
    [InlineData(null, 3, false, 4, 0.99, "seen", 0)]
    [InlineData(null, 3, false, 0, 0.99, "blind", 500)]
    [InlineData(null, 3, false, 0, 0.0, "seen", 0)]
    // Seen and two left: a strong hand shows at twice the call once the pot is worth it.
    [InlineData("ace_spade ace_heart ace_club", 2, true, 0, 0.99, "show", 1_000, 40_000)]
    [InlineData("jack_spade queen_spade king_spade", 2, true, 0, 0.99, "show", 1_000, 40_000)]
    // A weak hand packs when the roll says so.
    [InlineData("two_spade five_heart seven_club", 3, false, 0, 0.7, "packed", 0)]
    [InlineData("two_spade five_heart seven_club", 2, true, 0, 0.4, "packed", 0)]
    // A middling hand asks for a side show when offered.
    [InlineData("nine_spade nine_heart four_club", 4, false, 0, 0.2, "sideShow", 1_000)]
    // A strong hand raises: four times the call for a seen player.
    [InlineData("ace_spade ace_heart ace_club", 4, false, 0, 0.2, "chaal", 2_000)]
    [InlineData("ace_spade ace_heart ace_club", 4, false, 0, 0.9, "chaal", 1_000)]
    public void ChoosesFromItsCardsAndTheTable(string? cards, int active, bool canShow, int blindTurns, double roll, string action, long amount, long pot = 10_000)
    {
        var view = View(cards, active, canShow, canSideShow: active > 2 && cards is not null, blindTurns: blindTurns, pot: pot);
        Assert.Equal(new BotChoice(action, amount), BotBrain.ChooseTurn(view, new FixedRoll(roll)));
    }

    /// <summary>
    /// The pot a seen hand keeps feeding grows with its strength (at the 500 boot: a weak high card
    /// about 4.5 boots, a pair of nines about 29, a pair of aces about 38, a trail about 62); past
    /// it the bot looks for an end, past twice it whatever the roll.
    /// </summary>
    [Theory]
    // Weak (7 high): plays on in a small pot when the roll spares it; past its budget it packs or asks a side show, never chaals.
    [InlineData("two_spade five_heart seven_club", 1_500, 3, true, 0.95, "chaal")]
    [InlineData("two_spade five_heart seven_club", 4_000, 3, true, 0.2, "sideShow")]
    [InlineData("two_spade five_heart seven_club", 4_000, 3, true, 0.7, "packed")]
    [InlineData("two_spade five_heart seven_club", 4_000, 3, false, 0.99, "packed")]
    [InlineData("two_spade five_heart seven_club", 4_000, 2, false, 0.99, "show")]
    // Middling (a pair of nines): chaals below its budget, then asks a side show, packs past twice it, shows with two left.
    [InlineData("nine_spade nine_heart four_club", 10_000, 3, true, 0.9, "chaal")]
    [InlineData("nine_spade nine_heart four_club", 20_000, 3, true, 0.99, "sideShow")]
    [InlineData("nine_spade nine_heart four_club", 20_000, 3, false, 0.99, "chaal")]
    [InlineData("nine_spade nine_heart four_club", 30_000, 3, false, 0.99, "packed")]
    [InlineData("nine_spade nine_heart four_club", 20_000, 2, false, 0.99, "show")]
    [InlineData("nine_spade nine_heart four_club", 5_000, 2, false, 0.99, "chaal")]
    // Strong (a trail): builds the pot, raises on every turn past its budget, asks for the show or a side show past twice it; never packs.
    [InlineData("ace_spade ace_heart ace_club", 5_000, 2, false, 0.99, "chaal")]
    [InlineData("ace_spade ace_heart ace_club", 5_000, 2, false, 0.1, "show")]
    [InlineData("ace_spade ace_heart ace_club", 35_000, 3, true, 0.99, "chaal", 2_000)]
    [InlineData("ace_spade ace_heart ace_club", 65_000, 3, true, 0.99, "sideShow")]
    [InlineData("ace_spade ace_heart ace_club", 65_000, 3, false, 0.99, "chaal", 2_000)]
    [InlineData("ace_spade ace_heart ace_club", 35_000, 2, false, 0.99, "show")]
    // On Muflis the order is inverted: 5-3-2 is the strong hand, the trail the weak one.
    [InlineData("two_spade three_heart five_club", 35_000, 2, false, 0.99, "show", 1_000, "Muflis")]
    [InlineData("ace_spade ace_heart ace_club", 4_000, 3, false, 0.99, "packed", 0, "Muflis")]
    public void ThePotAHandKeepsFeedingGrowsWithItsStrength(string cards, long pot, int active, bool canSideShow, double roll, string action, long amount = 1_000, string table = "LimitGame")
    {
        var view = View(cards, active, canShow: active == 2, canSideShow: canSideShow, table: table, pot: pot);
        var choice = BotBrain.ChooseTurn(view, new FixedRoll(roll));
        Assert.Equal(new BotChoice(action, action == "packed" ? 0 : amount), choice);
    }

    [Fact]
    public void NeverSeesOnAPureLuckTable()
    {
        var view = View(null, 3, blindTurns: 7, table: "PureLuck", boot: "Boot_5Cr", call: 50_000_000, balance: 10_000_000_000);
        Assert.Equal(new BotChoice("blind", 50_000_000), BotBrain.ChooseTurn(view, new FixedRoll(0.99)));
    }

    [Theory]
    [InlineData("ace_spade ace_heart king_club", "LimitGame", "Boot_500_fixed", 0.5, 1_500, true)]
    [InlineData("two_spade five_heart seven_club", "LimitGame", "Boot_500_fixed", 0.5, 1_500, false)]
    [InlineData("two_spade five_heart seven_club", "Muflis", "Boot_500_fixed", 0.5, 1_500, true)]
    [InlineData("ace_spade ace_heart ace_club", "Muflis", "Boot_500_fixed", 0.5, 1_500, false)]
    // A good hand past its budget settles it whatever the roll; any hand does past twice its budget.
    [InlineData("nine_spade nine_heart four_club", "LimitGame", "Boot_500_fixed", 0.99, 1_500, false)]
    [InlineData("nine_spade nine_heart four_club", "LimitGame", "Boot_500_fixed", 0.99, 20_000, true)]
    [InlineData("two_spade five_heart seven_club", "LimitGame", "Boot_500_fixed", 0.99, 4_000, false)]
    [InlineData("two_spade five_heart seven_club", "LimitGame", "Boot_500_fixed", 0.99, 5_000, true)]
    public void AcceptsSideShowsWithGoodHandsForTheTable(string cards, string table, string boot, double roll, long pot, bool accepts)
    {
        var view = View(cards, 3, table: table, boot: boot, pot: pot);
        Assert.Equal(accepts, BotBrain.AcceptSideShow(view, new FixedRoll(roll)));
    }

    [Fact]
    public void PureLuckBlindIsADoublingOfTheMinimumWithinTheRange()
    {
        var view = View(null, 2, table: "PureLuck", boot: "Boot_5Cr") with { Phase = TablePhase.Dealing, PureLuckMinBlind = 5_000, PureLuckMaxBlind = 30_000 };
        Assert.Equal(5_000, BotBrain.ChoosePureLuckBlind(view, new FixedRoll(0.0)));
        Assert.Equal(20_000, BotBrain.ChoosePureLuckBlind(view, new FixedRoll(0.99)));
    }
}
