/*
 * Checks two rules directly, without a table or a message. Seat rotation turns a server seat into
 * a position counted from the local user, who sits at 0 of five. PlayerData keeps the values of a
 * snapshot record, except that a packed player holds no stake.
 */
using Zephra.Client.Table;

namespace Zephra.Client.Tests.Table;

public class SeatRotationTests
{
    /// <summary>
    /// Each expected value equals (server seat - my seat + 5) % 5. From seat 3, server seat 0 gives
    /// (0 - 3 + 5) % 5 = 2.
    /// </summary>
    [Theory]
    // local user's server seat, server seat, expected local position
    [InlineData(0, 0, 0)]
    [InlineData(0, 3, 3)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 4, 1)]
    [InlineData(3, 0, 2)]
    [InlineData(3, 1, 3)]
    [InlineData(3, 2, 4)]
    [InlineData(4, 0, 1)]
    [InlineData(4, 3, 4)]
    [InlineData(2, 1, 4)]
    public void The_local_user_always_sits_at_position_zero(int mySeat, int serverSeat, int expected) =>
        Assert.Equal(expected, Zephra.Client.Protocol.Table.GetLocalSeatPosition(serverSeat, mySeat));

    /// <summary>
    /// Covers all 25 pairs of seats. Sorted positions must be exactly 0 to 4, so two players
    /// sharing a position would fail.
    /// </summary>
    [Fact]
    public void EveryLocalUserSeatGivesEachPlayerADistinctPosition()
    {
        for (int me = 0; me < 5; me++)
        {
            var positions = Enumerable.Range(0, 5).Select(s => Zephra.Client.Protocol.Table.GetLocalSeatPosition(s, me)).ToList();
            Assert.Equal([0, 1, 2, 3, 4], positions.Order());
            Assert.Equal(0, positions[me]);
        }
    }
}

public class PlayerDataTests
{
    /// <summary>
    /// Only status and stake vary, since the stake rule depends on those two; the rest is fixed for
    /// the constructor-order test.
    /// </summary>
    private static PlayerData Record(string status, long stake) =>
        new("u1", 2, 5_000, "Asha", "pic3", status, stake, "Chaal", 4, 2, "ace_spade", "two_heart", "ten_club", "Pair");

    [Fact]
    public void ConstructorTakesTheSnapshotOrderAndSeatStartsAtZero()
    {
        var data = Record("blind", 200);
        Assert.Equal(("u1", 2, 5_000L, "Asha", "pic3"), (data.getPlayerName(), data.getPlayerId(), data.getPlayerBal(), data.getPlayerDisplayName(), data.getPlayerPictureUrl()));
        Assert.Equal(("blind", 200L, "Chaal", 4, 2), (data.getPlayerStatusInGame(), data.getCurBetChips(), data.getPlayerCurAction(), data.getPlayerGameCount(), data.getUserType()));
        Assert.Equal(("ace_spade", "two_heart", "ten_club", "Pair"), (data.getCardOne(), data.getCardTwo(), data.getCardThree(), data.getHandRank()));
        Assert.Equal(0, data.getSeatId());
    }

    [Theory]
    [InlineData("packed", 0)]
    [InlineData("blind", 300)]
    [InlineData("seen", 300)]
    [InlineData("waitingForGame", 300)]
    public void APackedPlayerHasNoStake(string status, long expected) =>
        Assert.Equal(expected, Record(status, 300).getCurBetChips());

    /// <summary>
    /// The stake is dropped, not just hidden while the status is "packed": going back to "seen"
    /// must not bring the 300 back.
    /// </summary>
    [Fact]
    public void AStakeClearedByPackingStaysClearedAfterTheStatusChangesBack()
    {
        var data = Record("packed", 300);
        Assert.Equal(0, data.getCurBetChips());
        data.setPlayerStatusInGame("seen");
        Assert.Equal(0, data.getCurBetChips());
    }
}
