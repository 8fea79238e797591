using System.Numerics;
using Zephra.Client.App.Host;
using Zephra.Client.Platform;
using Zephra.Client.Tests.Frontend;
using Zephra.Client.Tests.Table;
using PImage = Zephra.Client.Platform.Image;
using PText = Zephra.Client.Platform.Text;

namespace Zephra.Client.Tests.App;

/// <summary>
/// The lobby and the table, as the game builds them, in windows of many sizes: every widget drawn
/// lies inside the window, and a mouse press at the window pixel over a button's centre reaches
/// that button through the window's letter-box and the scene's hit testing, as the desktop window
/// passes it on.
/// </summary>
public class WindowSizeTests
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 1024, 768 },
        { 3840, 1080 },
        { 720, 1280 },
        { 320, 180 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheLobbyFitsTheWindowAndEveryButtonTakesItsPress(int width, int height)
    {
        using var rig = InLobby();
        var box = Letterbox.Fit(width, height);
        AssertDrawnInside(rig.Host.Scene, box, width, height);
        AssertButtonsReachable(rig.Host.Scene, box, width, height);

        var toolkit = new ToolkitScene(rig.Host.Scene, new SceneRenderer(Theme.Game));
        Press(toolkit, box, "Lobby/GameTypes/LimitTile");
        Assert.True(rig.Visible("Lobby/PlayNowSelectBootPanel"), "the Limit tile's press did not open its boot panel");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheTableFitsTheWindowAndEveryButtonTakesItsPress(int width, int height)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Host.Step();
        var box = Letterbox.Fit(width, height);
        AssertDrawnInside(t.Host.Scene, box, width, height);
        AssertButtonsReachable(t.Host.Scene, box, width, height);

        var toolkit = new ToolkitScene(t.Host.Scene, new SceneRenderer(Theme.Game));
        Press(toolkit, box, "GamePlay/TableContent/MenuButton");
        Assert.True(t.Host.IsVisible("GamePlay/TableContent/MenuPanel"), "the menu button's press did not open the menu");
    }

    private static FrontendRig InLobby()
    {
        var rig = new FrontendRig();
        rig.SignInAsGuest();
        rig.AnswerDetails(FrontendRig.Details());
        rig.Host.Step();
        Assert.True(rig.LobbyShown);
        return rig;
    }

    /// <summary>Every picture and text drawn (clipped to its scroll view) lies inside the window's pixels.</summary>
    private static void AssertDrawnInside(Scene scene, Letterbox box, int width, int height)
    {
        var items = new List<DrawItem>();
        scene.CollectDrawList(items);
        var outside = new List<string>();
        int drawn = 0;
        foreach (var item in items)
        {
            if (!Draws(item.Object))
            {
                continue;
            }

            var rect = item.Object.WorldRect;
            if (item.Clip is { } clip)
            {
                rect = rect.Intersect(clip);
            }

            if (rect.Width <= 0 || rect.Height <= 0)
            {
                continue;
            }

            drawn++;
            var topLeft = box.ToWindow(new Vector2(rect.X, rect.Y));
            var bottomRight = box.ToWindow(new Vector2(rect.Right, rect.Bottom));
            const float Slack = 0.5f;
            if (topLeft.X < -Slack || topLeft.Y < -Slack || bottomRight.X > width + Slack || bottomRight.Y > height + Slack)
            {
                outside.Add($"{item.Object.Path} at {topLeft}..{bottomRight}");
            }
        }

        Assert.True(drawn > 20, $"only {drawn} things drawn: the screen is not up");
        Assert.True(outside.Count == 0, $"outside the {width}x{height} window: " + string.Join("; ", outside));
    }

    private static bool Draws(SceneObject obj) =>
        obj.ActiveInHierarchy
        && ((obj.GetComponent<PImage>() is { Enabled: true } image && image.Color.A > 0 && (image.Picture is not null || image.Skin is not null))
            || (obj.GetComponent<PText>() is { Enabled: true } text && !string.IsNullOrEmpty(text.Value)));

    /// <summary>
    /// Every button a press can reach on the design screen is reached, in this window, by a press
    /// at the whole window pixel the mouse is on over its centre.
    /// </summary>
    private static void AssertButtonsReachable(Scene scene, Letterbox box, int width, int height)
    {
        var input = scene.Input;
        var buttons = Clickable(scene).Where(b => input.Aim(b).Reaches).ToList();
        Assert.True(buttons.Count >= 5, $"only {buttons.Count} buttons can be pressed: the screen is not up");
        var missed = new List<string>();
        foreach (var button in buttons)
        {
            var pixel = WindowPixel(box, input.Aim(button).Point);
            if (pixel.X < 0 || pixel.Y < 0 || pixel.X >= width || pixel.Y >= height)
            {
                missed.Add($"{button.Owner.Path}: its centre is at {pixel}, off the window");
                continue;
            }

            var frame = new FrameInput();
            frame.SetPointer(box, pixel);
            if (!frame.PointerInside || input.HitTest(frame.Pointer) != button)
            {
                missed.Add($"{button.Owner.Path}: the pixel {pixel} reaches '{input.TopmostTarget(frame.Pointer)?.Path}'");
            }
        }

        Assert.True(missed.Count == 0, $"in a {width}x{height} window: " + string.Join("; ", missed));
    }

    private static IEnumerable<Selectable> Clickable(Scene scene)
    {
        var items = new List<DrawItem>();
        scene.CollectDrawList(items);
        return items.Select(i => i.Object.GetComponent<Selectable>()).OfType<Selectable>().Where(s => s.IsClickable);
    }

    /// <summary>The whole window pixel the mouse is on when it points at a design position.</summary>
    private static Vector2 WindowPixel(Letterbox box, Vector2 design)
    {
        var exact = box.ToWindow(design);
        return new Vector2(MathF.Floor(exact.X), MathF.Floor(exact.Y));
    }

    /// <summary>Presses the button at <paramref name="path"/> with the mouse, at the window pixel over its centre.</summary>
    private static void Press(ToolkitScene toolkit, Letterbox box, string path)
    {
        var button = toolkit.Scene.Find(path)?.GetComponent<Selectable>();
        Assert.NotNull(button);
        PressAt(toolkit, box, WindowPixel(box, toolkit.Scene.Input.Aim(button).Point));
    }

    /// <summary>A mouse press and release at a window pixel, one frame each, as the desktop window passes them on.</summary>
    private static void PressAt(ToolkitScene toolkit, Letterbox box, Vector2 pixel)
    {
        var frame = new FrameInput();
        frame.SetPointer(box, pixel);
        frame.PrimaryPressed = frame.PrimaryDown = true;
        toolkit.Frame(HeadlessHost.FrameSeconds, frame);
        frame.Clear();
        frame.PrimaryDown = false;
        frame.PrimaryReleased = true;
        toolkit.Frame(HeadlessHost.FrameSeconds, frame);
    }
}
