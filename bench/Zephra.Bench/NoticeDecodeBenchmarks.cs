using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;

namespace Zephra.Bench;

/// <summary>
/// Reading one table chat notice as the dealer sends it, from its bytes to the event the
/// listeners get: through the general decoder (a Frame, then its check) and through the notice
/// reader the client uses for these frames.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NoticeDecodeBenchmarks
{
    private readonly byte[] _chatNotice = FrameCodec.Encode(new Frame
    {
        Op = WireOps.NoticeChat,
        Sender = "ZephraDealer",
        Text = "130#" + JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["PlayerName"] = "load1234",
            ["ChatMsg"] = "29#zts123456789012z" + new string('x', 40),
        }),
        RoomId = "r-1234",
        IsLobby = false,
    });

    [Benchmark(Baseline = true)]
    public object GeneralDecoder()
    {
        if (!FrameCodec.TryDecode(_chatNotice, out var f, out _) || FrameValidator.CheckFromServer(f) is not null)
        {
            throw new InvalidOperationException("not a chat notice");
        }

        return new ChatEvent(f.Sender!, f.Text!, f.RoomId!, f.IsLobby ?? false);
    }

    [Benchmark]
    public object NoticeReader() =>
        Multiplayer.Wire.NoticeReader.TryRead(_chatNotice, out var notice) ? notice : throw new InvalidOperationException("not a chat notice");
}
