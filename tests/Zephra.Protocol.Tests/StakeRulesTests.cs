/*
 * Pins the betting arithmetic of StakeRules with worked rows: what a blind or seen player pays,
 * how stakes rise and fall, and which limits a table type and boot give. LimitsFor feeds several
 * of the tests, since the raise and must-see rules read their bounds from the limits it returns.
 * The last tests cover the blinds offered at PureLuck. Amounts are long, as the pot limits go
 * beyond the range of int.
 */
namespace Zephra.Protocol.Tests;

public class StakeRulesTests
{
    [Theory]
    [InlineData(false, 500, 500)]
    [InlineData(true, 500, 1_000)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 50_000_000, 50_000_000)]
    public void ASeenPlayerPaysTwiceTheCallABlindOneTheCall(bool seen, long call, long stake) =>
        Assert.Equal(stake, StakeRules.Stake(seen, call));

    /// <summary>
    /// A seen player needs twice the call, so with a call of 500 a balance of 999 falls one short,
    /// while 1,000 is just enough.
    /// </summary>
    [Theory]
    [InlineData(999, true, 500, false)]
    [InlineData(1_000, true, 500, true)]
    [InlineData(999, false, 500, true)]
    [InlineData(499, false, 500, false)]
    public void TheBalanceCoversTheStakeOfThePlayersStatus(long balance, bool seen, long call, bool covers) =>
        Assert.Equal(covers, StakeRules.Covers(balance, seen, call));

    /// <summary>
    /// The comparison is strict: a seen player's least stake at a call of 500 is 1,000, so a stake
    /// of 1,000 cannot go lower but 2,000 can.
    /// </summary>
    [Theory]
    [InlineData(1_000, false, 500, true)]
    [InlineData(500, false, 500, false)]
    [InlineData(1_000, true, 500, false)]
    [InlineData(2_000, true, 500, true)]
    public void AStakeCanBeLoweredOnlyAboveTheLeastStake(long stake, bool seen, long call, bool above) =>
        Assert.Equal(above, StakeRules.AboveMinimum(stake, seen, call));

    /// <summary>
    /// Halving is whole-number division, so a stake of 1 drops to 0.
    /// </summary>
    [Theory]
    [InlineData(500, 1_000, 250)]
    [InlineData(1, 2, 0)]
    public void ARaiseDoublesAndLoweringHalves(long stake, long raised, long lowered)
    {
        Assert.Equal(raised, StakeRules.Raised(stake));
        Assert.Equal(lowered, StakeRules.Lowered(stake));
    }

    // Table type, boot, boot amount: blind turns, chaal limit, pot limit, repeated raise, seeing, raising.
    [Theory]
    [InlineData("LimitGame", "Boot_500_fixed", 500, 4, 64_000, 512_000, false, true, true)]
    [InlineData("LimitGame", "Boot_5000", 5_000, 4, 640_000, 5_120_000, false, true, true)]
    [InlineData("Private", "Boot_500_fixed", 500, 4, 64_000, 512_000, false, true, true)]
    [InlineData("NoLimitGame", "Boot_5000", 5_000, 4, 0, 0, true, true, true)]
    [InlineData("Muflis", "Boot_500_fixed", 500, 4, 64_000, 512_000, false, true, true)]
    [InlineData("Muflis", "Boot_5000", 5_000, 4, 640_000, 5_120_000, true, true, true)]
    [InlineData("PureLuck", "Boot_5Cr", 50_000_000, 8, 200_000_000, 6_400_000_000, false, false, false)]
    [InlineData("Unknown", "Boot_5000", 5_000, 4, 640_000, 5_120_000, false, true, true)]
    public void LimitsFollowTheTableTypeAndBoot(
        string tableType, string boot, long amount, int blindTurns, long maxChaal, long maxPot, bool repeated, bool seeing, bool raising)
    {
        // The capped rows scale with the boot amount: chaal limit 128 times and pot limit 1,024
        // times, so 500 gives 64,000 and 512,000. PureLuck uses 4 and 128 times instead. Zero
        // means no limit, and an unknown type gets the LimitGame values.
        Assert.Equal(new TableLimits(blindTurns, maxChaal, maxPot, repeated, seeing, raising), StakeRules.LimitsFor(tableType, boot, amount));
        // Both ways of asking must agree; at Muflis the answer depends on the boot as well as the
        // type.
        Assert.Equal(repeated, StakeRules.AllowsRepeatedRaise(tableType, boot));
    }

    // Table type, stake, least stake: accepted, the multiple of the call it sets.
    [Theory]
    [InlineData("LimitGame", 500, 500, true, 1)]
    [InlineData("LimitGame", 1_000, 500, true, 2)]
    [InlineData("LimitGame", 2_000, 500, false, 4)]
    [InlineData("LimitGame", 750, 500, false, 0)]
    [InlineData("LimitGame", 1_500, 500, false, 3)]
    [InlineData("LimitGame", 0, 500, false, 0)]
    [InlineData("LimitGame", -500, 500, false, 0)]
    [InlineData("LimitGame", 500, 0, false, 0)]
    [InlineData("NoLimitGame", 4_000, 500, true, 8)]
    [InlineData("NoLimitGame", 3_000, 500, false, 6)]
    [InlineData("PureLuck", 500, 500, true, 1)]
    [InlineData("PureLuck", 1_000, 500, false, 2)]
    public void AStakeIsTheLeastStakeTimesAnAllowedPowerOfTwo(string tableType, long amount, long minimum, bool accepted, long factor)
    {
        // The limits decide which factors pass: LimitGame takes 1 and 2, PureLuck only 1, and
        // NoLimitGame goes on to 8 but still refuses 6, which is no power of two.
        var limits = StakeRules.LimitsFor(tableType, "Boot_5000", 5_000);
        Assert.Equal(accepted, StakeRules.TryRaiseFactor(amount, minimum, limits, out var actual));
        // The factor is set even on refusal: 2,000 over 500 gives 4. It is 0 when the stake is not
        // a positive multiple, as with 750, or when the least stake is 0.
        Assert.Equal(factor, actual);
    }

    /// <summary>
    /// The limit applies to the doubled stake: 32,000 * 2 equals 64,000 and passes, while 32,001 *
    /// 2 goes over. A limit of 0 never caps.
    /// </summary>
    [Theory]
    [InlineData(32_000, 64_000, false)]
    [InlineData(32_001, 64_000, true)]
    [InlineData(1_000_000, 0, false)]
    public void TheChaalLimitCapsTheSeenStakeOfACall(long call, long maxChaal, bool above) =>
        Assert.Equal(above, StakeRules.AboveChaalLimit(call, maxChaal));

    /// <summary>
    /// The fourth blind turn is the one that forces seeing. PureLuck's limits do not allow seeing,
    /// so even its full 8 turns force nothing.
    /// </summary>
    [Theory]
    [InlineData("LimitGame", 3, false)]
    [InlineData("LimitGame", 4, true)]
    [InlineData("PureLuck", 8, false)]
    public void ABlindPlayerMustSeeAfterTheBlindTurnsExceptAtPureLuck(string tableType, int blindTurns, bool mustSee) =>
        Assert.Equal(mustSee, StakeRules.MustSee(StakeRules.LimitsFor(tableType, "Boot_5000", 5_000), blindTurns));

    // Boot, balance: the range and every blind in it.
    [Theory]
    [InlineData(500, 1_000_000, 500, 2_000, new long[] { 500, 1_000, 2_000 })]
    [InlineData(500, 1_999, 500, 1_000, new long[] { 500, 1_000 })]
    [InlineData(500, 700, 500, 500, new long[] { 500 })]
    [InlineData(500, 100, 500, 500, new long[] { 500 })]
    public void PureLuckBlindsRunFromTheBootByDoublingsUpToFourBootsAndTheBalance(long boot, long balance, long min, long max, long[] choices)
    {
        // The top is the highest doubling within both four boots and the balance: 1,999 covers
        // 1,000 but not 2,000. It never falls below the boot, even with a balance of 100.
        Assert.Equal((min, max), StakeRules.PureLuckBlindRange(boot, balance));
        Assert.Equal(choices, StakeRules.PureLuckBlindChoices(min, max));
    }

    /// <summary>
    /// Doubling zero never grows, so a minimum of 0 must give an empty list and not start the
    /// doubling.
    /// </summary>
    [Fact]
    public void NoPureLuckBlindIsOfferedForAnEmptyRange() => Assert.Empty(StakeRules.PureLuckBlindChoices(0, 2_000));
}
