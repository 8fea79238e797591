using System.Diagnostics;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using Zephra.Client.Table;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// Runs the real client's frames from a test while the library players across the table are pumped
/// between frames on the same thread, and takes a guest's way into the lobby and to a table.
/// </summary>
/// <param name="pump">Pumps the library players of the test; called after every frame.</param>
public sealed class FrameDriver(HeadlessHost host, Action? pump = null)
{
    public HeadlessHost Host => host;

    /// <summary>What a timed-out wait reports beside what it waited for.</summary>
    public Func<string>? Detail { get; init; }

    /// <summary>
    /// Steps frames on the manual clock (with a short real pause each, as the server and the library
    /// keep wall-clock time) until <paramref name="condition"/> holds; false when it did not within <paramref name="seconds"/>.
    /// </summary>
    public bool TryUntil(Func<bool> condition, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            host.Step();
            pump?.Invoke();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(3);
        }

        return false;
    }

    /// <summary><see cref="TryUntil"/>, failing the test when the time runs out.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        if (!TryUntil(condition, seconds))
        {
            Assert.Fail(Detail is null ? $"timed out waiting for {what}" : $"timed out waiting for {what} ({Detail()})");
        }
    }

    /// <summary>Past the loading bar, in as a guest, to the lobby with a wallet, the new guest's greeting closed.</summary>
    public void SignInAsGuest()
    {
        host.Step(LoadingScreenLayout.LoadingTime + 0.5);
        Assert.True(host.Click("Login/LoginPanel/GuestButton"));
        Until(() => host.IsVisible("Lobby") && host.GetText("Lobby/Header/ChipsPill/Amount") != "0", "the lobby");
        if (host.IsVisible("Lobby/CelebratePopUp"))
        {
            Assert.True(host.Click("Lobby/CelebratePopUp/Bg/OkButton"));
        }
    }

    /// <summary>From the lobby, asks for a seat at a Limit table with a boot of 500.</summary>
    public void ChooseLimit500()
    {
        Assert.True(host.Click("Lobby/GameTypes/LimitTile"));
        Assert.True(host.Click("Lobby/PlayNowSelectBootPanel/SelectBootPanel/Boot_500_Fixed_Btn"));
    }

    /// <summary>Whether the turn is <paramref name="user"/>'s and the table offers <paramref name="button"/> to press.</summary>
    public static bool TurnWith(string user, GamePlayScript table, SceneObject? button) =>
        GamePlayScript.currentUser == user && !table.isTurnSubmit
        && button is { ActiveInHierarchy: true } && button.GetComponent<Button>() is { IsClickable: true };

    /// <summary>The seat showing the winner's crown, or null.</summary>
    public static Player? SeatWithCrown(GamePlayScript table) =>
        table.listUserObject.Select(s => s.GetComponent<Player>()!).FirstOrDefault(p => p.winnerTextObject is { ActiveSelf: true });
}
