using System.Diagnostics;
using System.Globalization;
using Zephra.Client.App.Autoplay;
using Zephra.Client.App.Cli;
using Zephra.Client.Platform;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Game;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// Friends at a private table: one autoplay client (headless, in this process) creates the table
/// through the lobby's private-table panel and logs its code; a second autoplay client, the real
/// client process on a virtual display with a profile of its own, types that code into the panel
/// and joins; the two play their games together to the same winners, with no house bot at the table.
/// </summary>
[Collection(ClientSceneCollection.Name)]
public sealed class PrivateTableAutoplayEndToEndTests : IAsyncLifetime
{
    private const string DeviceId = "e2eprivauto00001";
    private const int Games = 2;
    private const string CodeLine = "autoplay: private table code ";

    // The real server's pace: the friend is a windowed client whose frames run slowly under load,
    // and a game dealt and decided within a few of its frames would pass it by.
    private static readonly TableTimings Paced = TableTimings.Default;

    private ClientScene _scene = null!;

    public async Task InitializeAsync() => _scene = await ClientScene.StartAsync("zephra-private-autoplay-e2e-", DeviceId, Paced,
        dealerName: Client.Protocol.ConnectionSettings.ForServer("127.0.0.1", 1).ServerName);

    public async Task DisposeAsync() => await _scene.DisposeAsync();

    [Fact]
    public void AFriendJoinsThePrivateTableByItsLoggedCodeAndBothFinishTheirGamesTogether()
    {
        var host = _scene.StartClient();
        var creator = AutoplayDriver.Attach(host.Scene, new AutoplayOptions { Games = Games, GameType = GAME_TYPE.Private }, _ => { });
        List<string> Milestones() => host.Log!.Entries.Select(e => e.Message).Where(m => m.StartsWith("autoplay: ", StringComparison.Ordinal)).ToList();
        string Log() => string.Join("\n", host.Log!.Entries.Select(e => e.Message));

        string? code = WaitForLoggedCode(host, creator);

        Assert.True(code is not null, "no private table code was logged\n" + Log());
        Assert.Matches("^[0-9]{6}$", code);

        using var friend = new ClientProcess();
        friend.Launch(["--autoplay", "--games", Games.ToString(CultureInfo.InvariantCulture), "--table", "private", "--private-code", code,
            "--server", "127.0.0.1:" + _scene.Server.Port.ToString(CultureInfo.InvariantCulture)]);

        var watch = Stopwatch.StartNew();
        while (creator.ExitCode is null && watch.Elapsed < TimeSpan.FromSeconds(240))
        {
            host.Step();
            Thread.Sleep(2);
        }

        int? friendExit = friend.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(creator.ExitCode == 0, $"the creator ended with {creator.ExitCode}: {creator.Failure}\n{Log()}\n--- friend:\n{friend.Output}");
        Assert.True(friendExit == 0, $"the friend ended with {friendExit}\n{friend.Output}\n--- creator:\n{Log()}");

        var mine = Milestones();
        var theirs = friend.Output.Split('\n', StringSplitOptions.TrimEntries)
            .Select(l => l.IndexOf("autoplay: ", StringComparison.Ordinal) is var at and >= 0 ? l[at..] : null)
            .OfType<string>().ToList();

        // The same room, reached by creating it on one side and by its code on the other.
        string seated = Assert.Single(mine, m => m.StartsWith("autoplay: seated at room ", StringComparison.Ordinal));
        Assert.EndsWith("(Private, boot 500)", seated);
        Assert.Contains(seated, theirs);
        Assert.DoesNotContain(theirs, m => m.StartsWith(CodeLine, StringComparison.Ordinal));

        // The same games: both name the same winner of each, and the winners are the two friends.
        var myGames = mine.Where(m => m.StartsWith("autoplay: game ", StringComparison.Ordinal)).ToList();
        var theirGames = theirs.Where(m => m.StartsWith("autoplay: game ", StringComparison.Ordinal)).ToList();
        Assert.Equal(Games, myGames.Count);
        Assert.Equal(myGames, theirGames);
        string friendUser = theirs.First(m => m.StartsWith("autoplay: signed in as ", StringComparison.Ordinal)) is var signedIn
            ? signedIn[(signedIn.LastIndexOf('(') + 1)..^1] : "";
        foreach (string line in myGames)
        {
            string winner = line[(line.LastIndexOf('(') + 1)..^1];
            Assert.Contains(winner, new[] { DeviceId, friendUser });
        }

        Assert.Equal(["autoplay: left table", $"autoplay: done: {Games} games"], mine[^2..]);
        Assert.Equal(["autoplay: left table", $"autoplay: done: {Games} games"], theirs[^2..]);
    }

    /// <summary>
    /// A friend who leaves the moment the game is decided: the winner notice and the leave reach the
    /// client together, and the leave clears the seat (and a crown on it) in the same frame. The game
    /// still counts, with the server's winner, and the run ends with success.
    /// </summary>
    [Fact]
    public async Task AFriendWhoLeavesTheMomentTheGameIsDecidedStillLeavesItsWinnerCounted()
    {
        var host = _scene.StartClient();
        var creator = AutoplayDriver.Attach(host.Scene, new AutoplayOptions { Games = 1, GameType = GAME_TYPE.Private }, _ => { });
        string Log() => string.Join("\n", host.Log!.Entries.Select(e => e.Message));

        string? code = WaitForLoggedCode(host, creator);

        Assert.True(code is not null, "no private table code was logged\n" + Log());
        using var client = await _scene.ConnectPlayerAsync("e2eprivleaver001");
        client.Client.GetRoomsWithProperties(new Dictionary<string, string> { ["TableType"] = "Private", ["TableCode"] = code, ["TableBootAmount"] = "Boot_500_fixed" });
        string room = Assert.Single((await client.WaitFor<MatchedRoomsEvent>(nameof(RecordingListener.onGetMatchedRoomsDone))).Rooms).Id;
        Assert.Equal(ResultCode.Success, await client.EnterRoomAsync(room));
        var friend = new BlindRival(client, 500, _scene.Server.Name);

        bool left = false;
        var watch = Stopwatch.StartNew();
        while (creator.ExitCode is null && watch.Elapsed < TimeSpan.FromSeconds(200))
        {
            host.Step();
            Thread.Sleep(2);
            friend.Pump();
            if (friend.Winner is not null && !left)
            {
                // Gone before the client's next frame, which then reads the winner and the leave at once.
                left = true;
                client.Client.LeaveRoom(room);
                Thread.Sleep(500);
            }
        }

        Assert.True(creator.ExitCode == 0, $"the creator ended with {creator.ExitCode}: {creator.Failure}\n{Log()}");
        var mine = host.Log!.Entries.Select(e => e.Message).Where(m => m.StartsWith("autoplay: ", StringComparison.Ordinal)).ToList();
        string winner = (string)friend.Winner!["PlayerName"]!;
        Assert.Single(mine, m => m.StartsWith("autoplay: game 1 winner ", StringComparison.Ordinal) && m.EndsWith($"({winner})", StringComparison.Ordinal));
        Assert.Equal(["autoplay: left table", "autoplay: done: 1 games"], mine[^2..]);
    }

    /// <summary>Steps the creator's client until its autoplay logs the private table's code (at most a minute); null when it never does.</summary>
    private static string? WaitForLoggedCode(HeadlessHost host, AutoplayDriver creator)
    {
        var watch = Stopwatch.StartNew();
        string? code = null;
        while (creator.ExitCode is null && code is null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            code = host.Log!.Entries.Select(e => e.Message).FirstOrDefault(m => m.StartsWith(CodeLine, StringComparison.Ordinal))?[CodeLine.Length..];
            Thread.Sleep(2);
        }

        return code;
    }
}
