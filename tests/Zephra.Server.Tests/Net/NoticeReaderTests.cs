/*
 * Holds NoticeReader.TryRead, a reader for chat and move notices, to the behaviour of the general
 * path through FrameCodec and FrameValidator. Texts in TakenNotices must be read directly and give
 * the same event as the general path; those in DeclinedFrames must be turned down with no event.
 * Declining is not a verdict on the frame, since the second list mixes other valid operations with
 * refused and malformed input.
 */
using System.Text;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Tests.Net;

public sealed class NoticeReaderTests
{
    /// <summary>
    /// One character over the limit, the shortest name that breaks it.
    /// </summary>
    private static readonly string LongName = new('a', WireLimits.MaxNameLength + 1);

    /// <summary>
    /// The first two come from the real encoder, so the reader has to follow what FrameCodec
    /// writes. The others vary the form: members in another order, escaped member names and values,
    /// surrounding spaces, an absent lobby, and a next on a chat notice, which is accepted but does
    /// not reach the event.
    /// </summary>
    public static TheoryData<string> TakenNotices => new()
    {
        Encoding.UTF8.GetString(FrameCodec.Encode(new Frame { Op = WireOps.NoticeChat, Sender = "ZephraDealer", Text = "130#{\"m\":\"29#zts1z \\\"hi\\\" \u20b9\"}", RoomId = "r-12", IsLobby = false })),
        Encoding.UTF8.GetString(FrameCodec.Encode(new Frame { Op = WireOps.NoticeMove, Sender = "dev1", Text = "3#{\"Action\":\"chaal\"}", NextTurn = "", RoomId = "r-12" })),
        """{"room":"4","text":"","sender":"d","op":"n:chat","v":1}""",
        """{"v":2,"op":"n:chat","sender":"d","text":"hi","room":"lobby","lobby":true}""",
        """{"v":2,"op":"n:chat","sender":"d","text":"hi","room":"4","next":"ignored"}""",
        """{"v":2,"o\u0070":"n:\u0063hat","sender":"\u0064","text":"a\nb","room":"4"}""",
        """{"v":2,"op":"n:move","sender":"a","text":"3#{}","next":"b","room":"4","lobby":false}""",
        """ {"v":2,"op":"n:move","sender":"a","text":"x","next":"","room":"4"} """,
    };

    /// <summary>
    /// Apart from the first group, most entries stay close to an accepted notice, so that one
    /// departure explains the refusal. Member names are matched by case, hence "Op".
    /// </summary>
    public static TheoryData<string> DeclinedFrames => new()
    {
        // Other frames, read by the general decoder.
        """{"v":2,"op":"chat","r":0}""",
        """{"v":2,"op":"n:privChat","sender":"d","text":"hi"}""",
        """{"v":2,"op":"ping","ts":5}""",
        // Notices with members these notices do not carry, or a member twice.
        """{"v":2,"op":"n:chat","sender":"d","text":"hi","room":"4","user":"x"}""",
        """{"v":2,"op":"n:chat","sender":"d","text":"hi","text":"again","room":"4"}""",
        """{"v":2,"Op":"n:chat","sender":"d","text":"hi","room":"4"}""",
        // Notices the checks refuse.
        """{"v":2,"op":"n:chat","text":"hi","room":"4"}""",
        """{"v":2,"op":"n:chat","sender":"","text":"hi","room":"4"}""",
        $$"""{"v":2,"op":"n:chat","sender":"{{LongName}}","text":"hi","room":"4"}""",
        """{"v":2,"op":"n:chat","sender":"d","room":"4"}""",
        """{"v":2,"op":"n:chat","sender":"d","text":"hi"}""",
        """{"v":2,"op":"n:move","sender":"a","text":"x","room":"4"}""",
        """{"v":3,"op":"n:chat","sender":"d","text":"hi","room":"4"}""",
        """{"v":0,"op":"n:chat","sender":"d","text":"hi","room":"4"}""",
        """{"op":"n:chat","sender":"d","text":"hi","room":"4"}""",
        """{"v":2,"sender":"d","text":"hi","room":"4"}""",
        // Malformed.
        """{"v":2,"op":"n:chat","sender":"d","text":null,"room":"4"}""",
        """{"v":2,"op":"n:chat","sender":"d","text":7,"room":"4"}""",
        """{"v":2,"op":"n:chat","sender":"d","text":"hi","room":"4","lobby":"yes"}""",
        """{"v":1.5,"op":"n:chat","sender":"d","text":"hi","room":"4"}""",
        """{"v":"2","op":"n:chat","sender":"d","text":"hi","room":"4"}""",
        """{"v":2,"op":"n:chat","sender":"d","text":"hi","room":"4"}{}""",
        """{"v":2,"op":"n:chat","sender":"d","text":"hi","room":"4",}""",
        """{"v":2,"op":"n:chat","sender":"d","text":"hi","room":"4" /* c */}""",
        """{"v":2,"op":"n:chat","sender":"d","text":"hi","room":"4\u00""",
        """[{"v":2,"op":"n:chat","sender":"d","text":"hi","room":"4"}]""",
        "",
        "null",
    };

    [Theory]
    [MemberData(nameof(TakenNotices))]
    public void BusyNoticesBecomeTheEventsTheGeneralDecoderWouldMake(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);

        Assert.True(NoticeReader.TryRead(bytes, out var notice));

        // The general path serves as the reference: the same bytes must decode and pass the check
        // before its fields are used to build the expected event. That check is also what the
        // null-forgiving marks below rely on.
        Assert.True(FrameCodec.TryDecode(bytes, out var frame, out var error), error);
        Assert.Null(FrameValidator.CheckFromServer(frame));
        // Typed as object because the two branches give different event types. A notice without
        // lobby decodes to null there, which the event records as false.
        object expected = frame.Op == WireOps.NoticeMove
            ? new MoveEvent(frame.Sender!, frame.Text!, frame.NextTurn!, frame.RoomId!)
            : new ChatEvent(frame.Sender!, frame.Text!, frame.RoomId!, frame.IsLobby ?? false);
        Assert.Equal(expected, notice);
    }

    [Theory]
    [MemberData(nameof(DeclinedFrames))]
    public void EverythingElseIsLeftToTheGeneralDecoder(string json)
    {
        // Besides the false result, notice must be null, so a frame that breaks off late, such as
        // one with a trailing comma, leaves no partly built event behind.
        Assert.False(NoticeReader.TryRead(Encoding.UTF8.GetBytes(json), out var notice));
        Assert.Null(notice);
    }
}
