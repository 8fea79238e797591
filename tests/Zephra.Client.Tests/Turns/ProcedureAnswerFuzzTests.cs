/*
 * Plays random server answers into a signed-in lobby and checks after each one that nothing threw
 * and that the wallet holds and shows no negative amount. Answer draws a procedure name with a
 * fitting text, the test passes it on whole or spoiled, QueueZoneRpcDone queues it, and Host.Step
 * delivers it. One lobby serves all steps of a seed, so the wallet carries over and a failure may
 * depend on earlier answers. A second class pins two negative answers as fixed cases.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Client.Tests.Frontend;
using Zephra.Client.Tests.Support;

namespace Zephra.Client.Tests.Turns;

/// <summary>
/// Seeded fuzzing of the lobby's procedure answers, delivered through the scripted library to the
/// signed-in lobby: well-formed answers, refusals and spoiled texts. No handler may throw, and the
/// wallet never shows a negative amount.
/// </summary>
public sealed class ProcedureAnswerFuzzTests
{
    private const int Steps = 250;

    public static TheoryData<int> Seeds => [5, 17, 29, 43];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void SpoiledProcedureAnswersNeverThrowAndKeepTheWalletSound(int seed)
    {
        using var rig = new FrontendRig();
        rig.SignInAsGuest();
        // Every random choice in the test comes from this one object, so the seed and step in a
        // failure message are enough to replay the run. An added or reordered draw changes all the
        // answers that follow it.
        var fuzz = new PayloadFuzzer(seed);
        for (int step = 0; step < Steps; step++)
        {
            var (name, answer) = Answer(fuzz);
            // Draw 0 keeps the answer, 1 damages its text, and 2 and 3 damage the parsed object.
            // Plain answers such as "TRY_AGAIN" or "123456" do not begin with a brace and have no
            // object to change, so they get text damage instead.
            string text = fuzz.Next(4) switch
            {
                0 => answer,
                1 => fuzz.SpoilText(answer),
                _ => answer.StartsWith('{') ? fuzz.Spoil("", JsonNode.Parse(answer)) : fuzz.SpoilText(answer),
            };
            // Built before delivery so that it is at hand when the step throws; long texts are cut
            // to 80 characters to keep the message readable.
            string what = $"seed {seed} step {step}: {name} answered {(text.Length <= 80 ? text : text[..80] + "...")}";
            rig.Net.QueueZoneRpcDone(name, text);
            try
            {
                rig.Host.Step();
            }
            catch (Exception e)
            {
                // The handler's exception is wrapped with the seed, step and answer, since its own
                // stack trace would not tell which input caused it.
                throw new Xunit.Sdk.XunitException($"{what} threw {e}");
            }

            Assert.True(UserDetails.ballance >= 0, $"{what}: the wallet holds {UserDetails.ballance} chips");
            Assert.True(UserDetails.userHammer >= 0, $"{what}: the wallet holds {UserDetails.userHammer} hammers");
            foreach (var shown in new[] { rig.Lobby.profileUserBallance, rig.Lobby.profileUserGold, rig.Lobby.profileUserHammer })
            {
                // A label that is missing or has no text passes; the check fails just for a text
                // that begins with a minus sign.
                Assert.True(shown?.Value is not { } value || !value.StartsWith('-'), $"{what}: the lobby shows {shown?.Value}");
            }
        }
    }

    private static (string Name, string Answer) Answer(PayloadFuzzer fuzz)
    {
        // All three amounts are drawn before the case is chosen, so each step uses them up even
        // where the answer, such as the table code, has no place for them.
        long chips = fuzz.Next(1_000_000);
        int gold = fuzz.Next(100);
        int hammers = fuzz.Next(10);
        // Draws 0 to 8 have their own cases, and 9 and 10 both fall to the last arm, the refusal
        // of an invalid user. Case 8 also brings in an unknown and an empty procedure name, which
        // the listener must survive.
        return fuzz.Next(11) switch
        {
            0 => (RemoteProcedures.SEND_PLAYER_DETAILS, new JsonObject
            {
                ["BalanceChips"] = chips,
                ["Player_Gold"] = gold,
                ["Player_Hammer"] = hammers,
                ["Vip_Status"] = 0,
                ["BonusRemainTime"] = fuzz.Next(3_600),
                ["RefrrelCode"] = 123_456,
                ["RefrrelStatus"] = 0,
                ["FREE_CHIPS"] = 500,
                ["Popup_Event_Id"] = 0,
                ["POPUP_MSG"] = "",
                ["LockCode"] = 0,
            }.ToJsonString()),
            1 => (RemoteProcedures.GET_BONUS, new JsonObject { ["BalanceChips"] = chips, ["BonusAmount"] = 1_000, ["BonusRemainTime"] = 600 }.ToJsonString()),
            2 => (RemoteProcedures.GET_REFERRAL_CHIPS, fuzz.Pick(new[]
            {
                "TRY_AGAIN", "CODE_NOT_EXIST",
                new JsonObject { ["RefrrelStatus"] = 1, ["BalanceChips"] = chips, ["Player_Gold"] = gold, ["FREE_CHIPS"] = 5_000, ["FREE_GOLD"] = 2 }.ToJsonString(),
            })),
            3 => (RemoteProcedures.GET_REF_MAIL_COUNT, fuzz.Next(5).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            4 => (RemoteProcedures.GET_MAIL_BONUS, new JsonObject { ["BalanceChips"] = chips }.ToJsonString()),
            5 => (RemoteProcedures.GET_VIDEO_REWARD, new JsonObject { ["BalanceChips"] = chips, ["Status"] = fuzz.Next(2), ["FREE_CHIPS"] = 500 }.ToJsonString()),
            6 => (RemoteProcedures.REDEEM_GOLD_TO_HAMMER, new JsonObject { ["Player_Gold"] = gold, ["Player_Hammer"] = hammers }.ToJsonString()),
            7 => (RemoteProcedures.GET_PRIVATE_TABLE_CODE, "123456"),
            8 => (fuzz.Pick(new[] { RemoteProcedures.CHECK_DUPLICATE_FB_LOGIN, RemoteProcedures.UPDATE_PROFILE_DETAILS, "noSuchProcedure", "" }), "{}"),
            _ => (fuzz.Pick(new[] { RemoteProcedures.SEND_PLAYER_DETAILS, RemoteProcedures.GET_BONUS, RemoteProcedures.GET_VIDEO_REWARD, RemoteProcedures.REDEEM_GOLD_TO_HAMMER }), Listener.NOT_VALID_USER),
        };
    }
}

/// <summary>A fault the answer fuzzing found: negative gold and hammers reached the lobby's wallet.</summary>
public sealed class NegativeWalletAnswerTests
{
    /// <summary>
    /// The names are written out as they travel, and both rows give gold and hammers below zero.
    /// The handlers must raise them to 0 before they are shown.
    /// </summary>
    [Theory]
    [InlineData("handleRedeemGoldToHammer", "{\"Player_Gold\":-9000000,\"Player_Hammer\":-3}")]
    [InlineData("sendPlayerDetailsToUserRpc", "{\"BalanceChips\":-5,\"Player_Gold\":-9000000,\"Player_Hammer\":-3}")]
    public void NegativeGoldAndHammersShowAsNone(string procedure, string answer)
    {
        using var rig = new FrontendRig();
        rig.SignInAsGuest();

        rig.Net.QueueZoneRpcDone(procedure, answer);
        rig.Host.Step();

        Assert.Equal("0", rig.Lobby.profileUserGold!.Value);
        Assert.Equal("0", rig.Lobby.profileUserHammer!.Value);
        // Checks the stored hammers as well as the label, so that correcting the display alone
        // would not pass.
        Assert.Equal(0, UserDetails.userHammer);
    }
}
