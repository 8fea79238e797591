/*
 * Checks the toasts, dialogs, sharing, mail, network rating and quit request that NativeServices
 * offers, on a scene without a window. Toasts and dialogs are ordinary scene objects, so tests
 * find them by paths such as Toast/Label and click their buttons. Setup replaces the outside world
 * with a clipboard in memory, an internet check with a chosen answer, and an opener that records
 * addresses or throws. Toast time passes with the host's frames, so Step moves it on.
 */
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public class OverlayTests
{
    private static (HeadlessHost Host, NativeServices Native, MemoryClipboard Clipboard, List<string> Opened) Setup(Func<bool>? internet = null, bool mailFails = false)
    {
        var host = new HeadlessHost();
        var clipboard = new MemoryClipboard();
        var opened = new List<string>();
        // The last argument is what opens an address. With mailFails it throws before recording
        // anything, like a machine with no program to open links.
        var native = new NativeServices(host.Scene, clipboard, "0123456789abcdef", 73, internet ?? (() => true), uri =>
        {
            if (mailFails)
            {
                throw new InvalidOperationException("no xdg-open");
            }

            opened.Add(uri);
        });
        return (host, native, clipboard, opened);
    }

    [Theory]
    [InlineData(false, 2.0)]
    [InlineData(true, 3.5)]
    public void ToastShowsForItsTimeThenFadesAway(bool longToast, double seconds)
    {
        var (host, native, _, _) = Setup();
        native.ShowToast("Internet is not avialable", longToast);
        Assert.Equal("Internet is not avialable", host.GetText("Toast/Label"));

        // Stops about three frames before the toast's time is up, when it must still be fully
        // opaque.
        host.Step(seconds - 0.05);
        Assert.True(host.IsVisible("Toast"));
        Assert.Equal(255, host.Find("Toast/Label")!.GetComponent<Text>()!.Color.A);

        // Covers the remaining 0.05 s, the whole fade and two spare frames, so rounding to whole
        // frames cannot leave the toast just short of its removal.
        host.Step(0.05 + OverlayLayer.ToastFadeSeconds + (2 * HeadlessHost.FrameSeconds));
        Assert.Null(host.Find("Toast"));
        Assert.Null(host.Scene.Overlays.ToastText);
    }

    [Fact]
    public void NewToastReplacesTheOneOnScreen()
    {
        var (host, native, _, _) = Setup();
        native.ShowToast("first");
        host.Step(1.5);
        native.ShowToast("second");
        // At 2.5 s the first toast's 2 s would be over, so the second must run on its own time and
        // not on what the first had left. The single child shows that the old toast is gone, not
        // just hidden.
        host.Step(1);
        Assert.Equal("second", host.Scene.Overlays.ToastText);
        Assert.Single(host.Scene.Overlay.Children);
    }

    [Theory]
    [InlineData("Dialog/Panel/YesButton", true)]
    [InlineData("Dialog/Panel/NoButton", false)]
    public void DialogReportsTheAnswerOnceAndCloses(string button, bool expected)
    {
        var (host, native, _, _) = Setup();
        var answers = new List<bool>();
        native.ShowDialog("Zephra Teen Patti", "Are you sure you want to exit Zephra TeenPatti", "Yes", "No", answers.Add);
        Assert.Equal("Are you sure you want to exit Zephra TeenPatti", host.GetText("Dialog/Panel/Message"));
        Assert.Equal("Yes", host.GetText("Dialog/Panel/YesButton/Label"));

        var dialog = host.Find("Dialog")!;
        Assert.True(host.Click(button));
        // Presses the same button again after the dialog has closed; the answer list must still
        // hold one entry. The saved object is used because the path no longer leads to a dialog,
        // and the slice turns "Dialog/Panel/YesButton" into "Panel/YesButton" for a search that
        // starts at the dialog.
        host.Scene.Input.Click(dialog.Find(button["Dialog/".Length..])!);

        Assert.Equal([expected], answers);
        Assert.True(dialog.IsDestroyed);
        Assert.Equal(0, host.Scene.Overlays.DialogCount);
    }

    [Fact]
    public void ShareCopiesToTheClipboardAndSaysSo()
    {
        var (host, native, clipboard, _) = Setup();
        native.Share("Hey! Download the best Teen Patti game in town!");
        Assert.Equal("Hey! Download the best Teen Patti game in town!", clipboard.GetText());
        Assert.Equal("Copied to clipboard", host.Scene.Overlays.ToastText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EmailOpensAMailtoAddressOrFallsBackToTheClipboard(bool mailFails)
    {
        var (host, native, clipboard, opened) = Setup(mailFails: mailFails);
        native.SendEmail("support@zephra.example", "Help & more", "line 1\nline 2");
        if (mailFails)
        {
            // The opener's exception must not reach the caller. The address, not the message text,
            // goes to the clipboard, and the toast tells the player.
            Assert.Empty(opened);
            Assert.Equal("support@zephra.example", clipboard.GetText());
            Assert.Equal("Copied to clipboard", host.Scene.Overlays.ToastText);
        }
        else
        {
            // Each part is percent-encoded on its own. A bare & in the subject would otherwise end
            // that field and start another.
            Assert.Equal(["mailto:support%40zephra.example?subject=Help%20%26%20more&body=line%201%0Aline%202"], opened);
        }
    }

    /// <summary>
    /// A higher number is better, and with no measurements the rating is the best one, 3. In the
    /// last row three slow trips outweigh an early fast one, so old good readings must not hold the
    /// rating up.
    /// </summary>
    [Theory]
    [InlineData(new double[0], 3)]
    [InlineData(new[] { 40.0 }, 3)]
    [InlineData(new[] { 250.0 }, 2)]
    [InlineData(new[] { 900.0 }, 1)]
    [InlineData(new[] { 40.0, 900.0, 900.0, 900.0 }, 1)]
    public void NetworkQualityFollowsMeasuredRoundTrips(double[] roundTripsMs, int expected)
    {
        var (_, native, _, _) = Setup();
        foreach (var ms in roundTripsMs)
        {
            native.ReportRoundTrip(TimeSpan.FromMilliseconds(ms));
        }

        Assert.Equal(expected, native.NetworkQuality);
    }

    [Fact]
    public void QuitAndIdentityReachTheHost()
    {
        // The check answers false here, unlike Setup's default, so the property must really ask
        // it.
        var (host, native, _, _) = Setup(internet: () => false);
        Assert.Equal("com.qorvix.zephragame", native.PackageId);
        Assert.Equal(73, native.VersionCode);
        Assert.Equal("0123456789abcdef", native.DeviceId);
        Assert.False(native.IsInternetAvailable);
        native.KeepAwake(true);
        Assert.True(native.IsKeptAwake);
        Assert.False(host.Scene.QuitRequested);
        // Quit only raises a request on the scene, which is why the test can go on and read it.
        native.Quit();
        Assert.True(host.Scene.QuitRequested);
    }
}
