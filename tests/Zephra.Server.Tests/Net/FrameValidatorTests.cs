/*
 * Covers the path of a frame from bytes to acceptance: FrameCodec turns JSON into a Frame or
 * reports an error, then FrameValidator judges its content, with CheckRequest for client frames
 * and CheckFromServer for server ones. Both checks return null for an acceptable frame and a
 * problem text otherwise. The last tests send chat text and procedure arguments through encoding
 * and back.
 */
using System.Text;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Tests.Net;

public sealed class FrameValidatorTests
{
    /// <summary>
    /// The second column is a fragment of the expected problem, or null for an accepted frame.
    /// Absent and empty are different cases: a missing user gives "missing user" and an empty one
    /// "user length", while chat needs a text but takes an empty one. Each argument must carry
    /// exactly one of s, i and l, so both {} and a pair are refused.
    /// </summary>
    [Theory]
    [InlineData("""{"v":1,"op":"connect","user":"dev1","auth":"{}"}""", null)]
    [InlineData("""{"v":1,"op":"connect","auth":"{}"}""", "missing user")]
    [InlineData("""{"v":1,"op":"connect","user":"","auth":"{}"}""", "user length")]
    [InlineData("""{"v":1,"op":"connect","user":"dev1","auth":"{}","allow":-1}""", "allow")]
    [InlineData("""{"v":2,"op":"connect","user":"dev1","auth":"{}","dev":"5e1f","soc":"t0k"}""", null)]
    [InlineData("""{"v":2,"op":"connect","user":"dev1","auth":"{}","dev":"\u0041AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"}""", "dev too long")]
    [InlineData("""{"v":2,"op":"ping","ts":1}""", null)]
    [InlineData("""{"v":3,"op":"ping","ts":1}""", "version")]
    [InlineData("""{"v":0,"op":"ping","ts":1}""", "version")]
    [InlineData("""{"op":"ping","ts":1}""", "version")]
    [InlineData("""{"v":1,"op":"ping"}""", "missing ts")]
    [InlineData("""{"v":1,"op":"teleport"}""", "unknown operation")]
    [InlineData("""{"v":1,"op":"joinRoom"}""", "missing room")]
    [InlineData("""{"v":1,"op":"createRoom","name":"LimitGame1","max":5,"turn":20}""", null)]
    [InlineData("""{"v":1,"op":"createRoom","name":"LimitGame1","max":0,"turn":20}""", "max")]
    [InlineData("""{"v":1,"op":"createRoom","name":"LimitGame1","max":5,"turn":-3}""", "turn")]
    [InlineData("""{"v":1,"op":"matchRooms"}""", "missing props")]
    [InlineData("""{"v":1,"op":"matchRooms","props":{"":"x"}}""", "prop key")]
    [InlineData("""{"v":1,"op":"zoneRpc","name":"getBonusToUserRpc","args":[{"s":"a"},{"i":2},{"l":9000000000}]}""", null)]
    [InlineData("""{"v":1,"op":"zoneRpc","name":"x","args":[{"s":"a","i":2}]}""", "exactly one")]
    [InlineData("""{"v":1,"op":"zoneRpc","name":"x","args":[{}]}""", "exactly one")]
    [InlineData("""{"v":1,"op":"roomRpc","name":"x"}""", "missing room")]
    [InlineData("""{"v":1,"op":"chat"}""", "missing text")]
    [InlineData("""{"v":1,"op":"chat","text":""}""", null)]
    [InlineData("""{"v":1,"op":"setProps","room":"1","keys":[""]}""", "key length")]
    public void RequestsAreCheckedAtTheEdge(string json, string? problem)
    {
        // Decoding has to succeed for each row, so that a refusal is known to come from the
        // validator. The codec's error serves as the failure message.
        Assert.True(FrameCodec.TryDecode(Encoding.UTF8.GetBytes(json), out var frame, out var error), error);

        var found = FrameValidator.CheckRequest(frame);

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.NotNull(found);
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The needed members depend on the operation and its result. A move needs next even when it is
    /// empty, and a successful joinRoom must bring rm. A connect with r 0 and nothing else is
    /// refused, while the same frame with r 1 passes.
    /// </summary>
    [Theory]
    [InlineData("""{"v":1,"op":"n:chat","sender":"d","text":"1#[]","room":"4"}""", true)]
    [InlineData("""{"v":1,"op":"n:chat","sender":"d","room":"4"}""", false)]
    [InlineData("""{"v":1,"op":"n:move","sender":"a","text":"3#{}","next":"","room":"4"}""", true)]
    [InlineData("""{"v":1,"op":"joinRoom","r":0,"rm":{"id":"4","name":"n","owner":"o","max":5}}""", true)]
    [InlineData("""{"v":1,"op":"joinRoom"}""", false)]
    [InlineData("""{"v":1,"op":"connect","r":0}""", false)]
    [InlineData("""{"v":1,"op":"connect","r":1}""", true)]
    [InlineData("""{"v":1,"op":"n:whatever"}""", false)]
    public void ServerFramesAreCheckedByTheClient(string json, bool acceptable)
    {
        Assert.True(FrameCodec.TryDecode(Encoding.UTF8.GetBytes(json), out var frame, out _));

        Assert.Equal(acceptable, FrameValidator.CheckFromServer(frame) is null);
    }

    /// <summary>
    /// Valid JSON is not enough: null and [1] parse but are not frame objects. The last row reaches
    /// the codec as the well-formed UTF-8 bytes C3 BF C3 BE, so it fails for not being JSON and not
    /// for bad encoding.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("{\"v\":\"one\"}")]
    [InlineData("{\"v\":1,\"op\":\"chat\",\"text\":5}")]
    [InlineData("{\"v\":1,\"op\":\"chat\"")]
    [InlineData("{\"v\":1,\"op\":null}")]
    [InlineData("\u00ff\u00fe")]
    public void MalformedTextIsNotAFrame(string text)
    {
        Assert.False(FrameCodec.TryDecode(Encoding.UTF8.GetBytes(text), out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void ProtocolTextsTravelUntouched()
    {
        // Mixes embedded JSON, quotes, a backslash and a non-ASCII sign, the characters that
        // escaping could alter on the way.
        const string Text = "3#{\"PlayerName\":\"dev1\",\"Action\":\"chaal\",\"Bet_Amount\":5000} \u20b9 \"quoted\" \\ done";
        var encoded = FrameCodec.Encode(new Frame { Op = WireOps.Chat, Text = Text });

        Assert.True(FrameCodec.TryDecode(encoded, out var decoded, out _));
        Assert.Equal(Text, decoded.Text);
    }

    [Fact]
    public void ProcedureArgumentsKeepTheirKindsAndOtherKindsAreRefused()
    {
        var encoded = WireArguments.TryEncode(["dev1", 2, 150000L, ""]);

        Assert.Equal(["dev1", 2, 150000L, ""], WireArguments.Decode(encoded));
        // 150000 would fit an int, so the exact type shows that the kind travels with the value
        // and is not guessed from its size.
        Assert.IsType<long>(WireArguments.Decode(encoded)[2]);
        // One unsupported argument turns the whole result into null, even after a valid "dev1". A
        // short is refused too, and not widened to int.
        Assert.Null(WireArguments.TryEncode(["dev1", 2.5]));
        Assert.Null(WireArguments.TryEncode([(short)2]));
    }
}
