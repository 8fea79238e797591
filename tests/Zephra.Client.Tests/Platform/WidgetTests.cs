/*
 * Drives the UI widgets through a headless scene and checks what a player would notice: clicks,
 * values, fired events, pictures and draw order. Apart from the image fill test, which needs no
 * scene, each test builds its own HeadlessHost and acts through helpers such as Click and Tap, or
 * through the scene's input when press, move and release must be separate. Time passes through
 * host.Step, so the animation and particle checks depend on the exact steps taken. Events are
 * gathered in local lists or counters, which lets a test check how often they fired as well as the
 * final state.
 */
using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public class WidgetTests
{
    /// <summary>
    /// Works out to (640, 360): in the draw list test a 100 by 100 view with no offset gets a clip
    /// that starts at (590, 310). Objects given no LocalPosition under the root have their middle
    /// here, so pointer positions are written as Center plus an offset, with y growing downwards.
    /// </summary>
    private static readonly Vector2 Center = Scene.DesignSize / 2f;

    /// <summary>
    /// The scene callback has to run while HeadlessHost is being constructed, because obj is filled
    /// there and read right after. Panel and button are both centred, so the 200 by 80 button
    /// reaches 100 units to each side of Center and 40 up and down.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Obj, Button Button, List<string> Clicks) ButtonHost()
    {
        var clicks = new List<string>();
        SceneObject? obj = null;
        var host = new HeadlessHost(scene =>
        {
            var panel = new SceneObject("Panel", scene.Root) { Size = new Vector2(400, 300) };
            obj = new SceneObject("PlayBtn", panel) { Size = new Vector2(200, 80) };
            obj.AddComponent<Image>();
            obj.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("play"));
        });
        return (host, obj!, obj!.GetComponent<Button>()!, clicks);
    }

    public static TheoryData<string> Blockers => ["hidden", "parent-hidden", "not-interactable", "disabled", "destroyed"];

    [Theory]
    [MemberData(nameof(Blockers))]
    public void HiddenOrNonInteractableButtonIgnoresClicksAndTaps(string blocker)
    {
        var (host, obj, button, clicks) = ButtonHost();
        switch (blocker)
        {
            case "hidden":
                obj.SetActive(false);
                break;
            case "parent-hidden":
                obj.Parent!.SetActive(false);
                break;
            case "not-interactable":
                button.Interactable = false;
                break;
            case "disabled":
                button.Enabled = false;
                break;
            // Handles "destroyed". A name added to Blockers without its own case would also land
            // here and pass as a destroyed button.
            default:
                SceneObject.Destroy(obj);
                break;
        }

        // Click looks the button up by path and reports whether it landed, while Tap goes by
        // position, so both routes are covered. No Step comes between, which means each blocker,
        // destruction included, must take effect at once.
        Assert.False(host.Click("Panel/PlayBtn"));
        host.Tap(Center);
        Assert.Empty(clicks);
        // The panel behind carries no component, so with the button out of play there is nothing
        // left to hit at this point.
        Assert.Null(host.Scene.Input.HitTest(Center));
    }

    [Fact]
    public void ShownInteractableButtonTakesClicksAndTaps()
    {
        var (host, _, button, clicks) = ButtonHost();
        Assert.True(host.Click("Panel/PlayBtn"));
        // One unit inside the corner at (100, 40), so it counts. The next tap is one unit past the
        // right edge and must miss, which leaves two clicks: this one and the one made by path.
        host.Tap(Center + new Vector2(99, 39));
        host.Tap(Center + new Vector2(101, 0));
        Assert.Equal(["play", "play"], clicks);
        Assert.Same(button, host.Scene.Input.HitTest(Center));
    }

    [Fact]
    public void PressReleasedOutsideTheButtonIsNoClick()
    {
        var (host, _, button, clicks) = ButtonHost();
        host.Scene.Input.PointerDown(Center);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, button.CurrentTint);
        // The button ends 100 units from Center, so a release at 300 is well outside. It must
        // clear the pressed state even though no click is raised.
        host.Scene.Input.PointerUp(Center + new Vector2(300, 0));
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void TopmostTargetWinsAndADialogBlocksWhatIsBeneath()
    {
        var (host, _, _, clicks) = ButtonHost();
        var top = new SceneObject("Top", host.Scene.Root) { Size = new Vector2(50, 50) };
        top.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("top"));
        // The label covers the whole of Top and takes raycasts but has no click handler, so the
        // tap reaches Top's button only if a hit on a child is passed up to its parent.
        new SceneObject("Label", top) { Size = new Vector2(50, 50) }.AddComponent<Text>().RaycastTarget = true;

        host.Tap(Center);
        Assert.Equal(["top"], clicks);

        host.Scene.Overlays.ShowMessage("Zephra Teen Patti", "Welcome");
        host.Tap(Center);
        Assert.Equal(["top"], clicks);
        // The point lies 10 units below Center, still inside both Top and PlayBtn. Null therefore
        // means the dialog absorbs the hit instead of letting it fall through to them.
        Assert.Null(host.Scene.Input.HitTest(Center + new Vector2(0, 10)));
    }

    [Fact]
    public void PictureWithoutHitsLetsPressesThrough()
    {
        var (host, _, _, clicks) = ButtonHost();
        var glow = new SceneObject("Glow", host.Scene.Root) { Size = new Vector2(500, 500) }.AddComponent<Image>();
        glow.RaycastTarget = false;
        host.Tap(Center);
        // The picture is larger than the button and was added later, so once it takes raycasts it
        // swallows the second tap. The list stays at the single click from the first.
        glow.RaycastTarget = true;
        host.Tap(Center);
        Assert.Equal(["play"], clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ToggleClickFlipsAndReportsChanges(bool inGroupThatMaySwitchOff)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Sound", host.Scene.Root) { Size = new Vector2(80, 40) };
        var toggle = obj.AddComponent<Toggle>();
        var check = new SceneObject("Check", obj);
        toggle.Checkmark = check;
        // A group keeps its active toggle on by default, as GroupKeepsOneToggleOn shows.
        // AllowSwitchOff is needed here for the second click to turn the toggle off and give the
        // same results as without a group.
        if (inGroupThatMaySwitchOff)
        {
            toggle.Group = obj.AddComponent<ToggleGroup>();
            toggle.Group.AllowSwitchOff = true;
        }

        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        for (int i = 0; i < 3; i++)
        {
            host.Click("Sound");
        }

        Assert.Equal([true, false, true], seen);
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);
        // The silent setter must still update the checkmark. Only the event is held back, so the
        // count stays at three.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.ActiveSelf);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void GroupKeepsOneToggleOn()
    {
        var host = new HeadlessHost();
        var group = new SceneObject("Radio", host.Scene.Root).AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // Toggles 80 wide placed 100 apart leave a gap of 20, so no click can land on a
            // neighbour.
            var t = new SceneObject($"T{i}", group.Owner) { LocalPosition = new Vector2(i * 100, 0), Size = new Vector2(80, 40) }.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();

        host.Click("Radio/T0");
        host.Click("Radio/T2");
        // The second click on the toggle that is already on must leave it on, because this group
        // does not allow switching off.
        host.Click("Radio/T2");

        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Same(toggles[2], group.ActiveToggle);
    }

    /// <summary>
    /// A limit of 0 means no limit. Digits are filtered before counting matters in "12a3 b", which
    /// gives "123", while "0123456" with a limit of 4 stops at "0123". An accented letter counts as
    /// one character, and tab and newline are dropped even when other text is accepted.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "12a3 b", "12a3 b")]
    [InlineData(true, 0, "12a3 b", "123")]
    [InlineData(true, 4, "0123456", "0123")]
    [InlineData(false, 3, "héllo", "hél")]
    [InlineData(false, 0, "a\tb\nc", "abc")]
    public void InputFieldAppliesItsFilters(bool digitsOnly, int limit, string typed, string expected)
    {
        var host = new HeadlessHost();
        var field = new SceneObject("CodeField", host.Scene.Root) { Size = new Vector2(300, 50) }.AddComponent<InputField>();
        field.DigitsOnly = digitsOnly;
        field.CharacterLimit = limit;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        Assert.True(host.Type("CodeField", typed));

        Assert.Equal(expected, field.Value);
        // Type covers a whole edit: it focuses the field, enters the text and finishes, so the end
        // event fires once with the filtered value and focus is gone.
        Assert.Equal([expected], ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void InputFieldEditsOnlyWhileFocusedAndEndsWhenPressedElsewhere()
    {
        var (host, _, _, clicks) = ButtonHost();
        // Placed 250 units above Center, the field spans 225 to 275 and stays clear of the panel,
        // which ends at 150.
        var field = new SceneObject("Name", host.Scene.Root) { LocalPosition = new Vector2(0, -250), Size = new Vector2(300, 50) }.AddComponent<InputField>();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        host.Scene.Input.TypeChar('x');
        Assert.Equal("", field.Value);

        host.Tap(field.Owner.WorldPosition);
        Assert.True(field.IsFocused);
        host.Scene.Input.TypeChar('a');
        host.Scene.Input.TypeChar('b');
        host.Scene.Input.Backspace();
        // One tap does two things: it ends the edit with "a", since Backspace removed the "b", and
        // it still clicks the button beneath the pointer.
        host.Tap(Center);

        Assert.Equal("a", field.Value);
        Assert.Equal(["a"], ended);
        Assert.Equal(["play"], clicks);

        field.Focus();
        // Hiding a focused field counts as ending the edit, so the event fires again with the
        // unchanged value and the input lets go of the field.
        field.Owner.SetActive(false);
        Assert.Equal(["a", "a"], ended);
        Assert.Null(host.Scene.Input.FocusedField);
    }

    /// <summary>
    /// Values outside the range move to the nearest bound, NaN falls to 0, and whole numbers round
    /// to the nearest, so 349.6 becomes 350.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 1.7f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(200f, 500f, true, 349.6f, 350f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    public void SliderHoldsItsValueInRange(float min, float max, bool whole, float set, float expected)
    {
        var host = new HeadlessHost();
        var slider = new SceneObject("Boot", host.Scene.Root).AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void SliderFollowsAPointerDrag()
    {
        var host = new HeadlessHost();
        var slider = new SceneObject("Boot", host.Scene.Root) { Size = new Vector2(200, 20) }.AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        host.Scene.Input.PointerDown(Center + new Vector2(-50, 0));
        host.Scene.Input.PointerMove(Center + new Vector2(500, 0));
        host.Scene.Input.PointerUp(Center + new Vector2(500, 0));
        // The 200 wide track starts 100 left of Center, so a press at -50 gives 50 / 200 = 0.25.
        // The move runs past the end and is held at 1, and the release at the same spot changes
        // nothing, so no third event comes.
        Assert.Equal([0.25f, 1f], seen);
    }

    [Fact]
    public void ScrollViewClampsOffsetAndClipsHits()
    {
        var host = new HeadlessHost();
        var view = new SceneObject("Mail", host.Scene.Root) { Size = new Vector2(400, 200) };
        var scroll = view.AddComponent<ScrollView>();
        var content = new SceneObject("Content", view) { Size = new Vector2(400, 1000) };
        scroll.Content = content;
        int clicks = 0;
        var item = new SceneObject("Item9", content) { LocalPosition = new Vector2(0, 450), Size = new Vector2(400, 100) };
        item.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        // The largest offset is content size minus view size: 1000 - 200 = 800 down and 400 - 400
        // = 0 across.
        Assert.Equal(new Vector2(0, 800), scroll.MaxOffset);
        scroll.Offset = new Vector2(50, 5000);
        Assert.Equal(new Vector2(0, 800), scroll.Offset);
        // At offset 0 the content's top meets the view's top, which puts its middle 400 below
        // Center. The item adds 450 and the scroll takes away 800, so 360 + 400 + 450 - 800 = 410.
        Assert.True(Vector2.Distance(new Vector2(640, 410), item.WorldPosition) < 1e-3f);
        host.Tap(item.WorldPosition);
        Assert.Equal(1, clicks);

        scroll.ScrollToStart();
        Assert.False(scroll.Viewport.Contains(item.WorldPosition));
        // Back at the start, the item sits at y 1210, outside the viewport, so the clip must stop
        // the tap although the button itself is active.
        host.Tap(item.WorldPosition);
        Assert.Equal(1, clicks);

        host.Scene.Input.Wheel(Center, -2);
        // Two notches move 120 units, 60 each, and a negative wheel value scrolls towards the end.
        Assert.Equal(new Vector2(0, 120), scroll.Offset);
    }

    [Fact]
    public void DraggingInsideAScrollViewScrollsInsteadOfClicking()
    {
        var host = new HeadlessHost();
        var view = new SceneObject("List", host.Scene.Root) { Size = new Vector2(400, 200) };
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = new SceneObject("Content", view) { Size = new Vector2(400, 1000) };
        int clicks = 0;
        new SceneObject("Row", scroll.Content) { LocalPosition = new Vector2(0, -450), Size = new Vector2(400, 100) }
            .AddComponent<Button>().OnClick.AddListener(() => clicks++);
        scroll.Offset = Vector2.Zero;

        // With the offset at zero the row spans 100 units up from Center, so the press starts on
        // the button and the release at -100 is at its edge. The 40 unit drag has to cancel the
        // click and become scroll instead, with the content following the pointer upwards.
        var start = Center + new Vector2(0, -60);
        host.Scene.Input.PointerDown(start);
        host.Scene.Input.PointerMove(start + new Vector2(0, -40));
        host.Scene.Input.PointerUp(start + new Vector2(0, -40));

        Assert.Equal(0, clicks);
        Assert.Equal(new Vector2(0, 40), scroll.Offset);
    }

    [Fact]
    public void ImageFillIsHeldBetweenZeroAndOne()
    {
        var image = new SceneObject("Ring").AddComponent<Image>();
        image.FillAmount = 1.4f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
        image.FillAmount = 0.3f;
        Assert.Equal(0.3f, image.FillAmount);
    }

    [Fact]
    public void SpriteAnimationPlaysOnceThenCompletesOnItsLastFrame()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Card", host.Scene.Root);
        var image = obj.AddComponent<Image>();
        var anim = obj.AddComponent<SpriteAnimation>();
        anim.AddState("flip", ["flip_0", "flip_1", "flip_2"], 10, loop: false);
        anim.AddState("glow", ["g0", "g1"], 10, loop: true);
        var done = new List<string>();
        anim.OnComplete.AddListener(done.Add);

        Assert.True(anim.Play("flip"));
        Assert.Equal("flip_0", image.Picture);
        // At 10 frames a second each step of 0.1 moves one frame. The last picture is held for its
        // full frame, so completion comes at 0.3 and not when "flip_2" first appears.
        host.Step(0.1);
        Assert.Equal("flip_1", image.Picture);
        host.Step(0.1);
        Assert.Equal("flip_2", image.Picture);
        Assert.Empty(done);
        host.Step(0.1);
        Assert.Equal(["flip"], done);
        Assert.False(anim.IsPlaying);
        host.Step(1);
        Assert.Equal("flip_2", image.Picture);
        Assert.Single(done);

        anim.Play("glow");
        // 0.25 seconds is two full frames at 10 a second, so the two-picture loop has wrapped back
        // to "g0".
        host.Step(0.25);
        Assert.Equal("g0", image.Picture);
        Assert.True(anim.IsPlaying);
        // An unknown state is refused without disturbing the one that is playing.
        Assert.False(anim.Play("missing"));
        Assert.Equal("glow", anim.CurrentState);
    }

    [Fact]
    public void ParticlesLiveTheirLifetimeAndFallWithGravity()
    {
        var host = new HeadlessHost();
        var emitter = new SceneObject("Stars", host.Scene.Root).AddComponent<Particles>();
        emitter.Rate = 0;
        emitter.Lifetime = 0.5f;
        emitter.MinSpeed = emitter.MaxSpeed = 0;
        emitter.Gravity = new Vector2(0, 100);
        emitter.StartColor = new Rgba(255, 255, 255, 255);
        emitter.EndColor = new Rgba(255, 255, 255, 0);
        emitter.Burst(5);
        Assert.Equal(5, emitter.LiveCount);

        // Half of the 0.5 second lifetime, so alpha has faded from 255 to about 127. The start
        // speed is zero, which leaves gravity as the only cause of the downward movement.
        host.Step(0.25);
        Assert.All(emitter.Live.ToArray(), p =>
        {
            Assert.True(p.Position.Y > 0);
            Assert.InRange(p.Color.A, 120, 135);
        });
        host.Step(0.3);
        Assert.Equal(0, emitter.LiveCount);
    }

    [Fact]
    public void ParticleEmissionFollowsRateAndStopsWhenHidden()
    {
        var host = new HeadlessHost();
        var emitter = new SceneObject("Win", host.Scene.Root).AddComponent<Particles>();
        emitter.Rate = 30;
        emitter.Lifetime = 10;
        host.Step(1);
        // 30 a second for one second gives 30. One less is accepted, since a fraction of a
        // particle may still be pending when the step ends.
        Assert.InRange(emitter.LiveCount, 29, 30);

        emitter.Owner.SetActive(false);
        // Hiding the owner clears the live particles at once, before any step, and the later step
        // must not emit new ones.
        Assert.Equal(0, emitter.LiveCount);
        host.Step(1);
        Assert.Equal(0, emitter.LiveCount);
    }

    [Fact]
    public void DrawListFollowsTreeOrderSkipsHiddenAndCarriesScrollClips()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("A", host.Scene.Root);
        new SceneObject("Hidden", a).SetActive(false);
        var view = new SceneObject("View", host.Scene.Root) { Size = new Vector2(100, 100) };
        view.AddComponent<ScrollView>().Content = new SceneObject("Content", view) { Size = new Vector2(100, 500) };
        new SceneObject("Row", view.Find("Content")!);
        host.Scene.Overlays.ShowToast("hi");

        var items = new List<DrawItem>();
        host.Scene.CollectDrawList(items);

        // Parents come before their children and the overlay after the rest, so later items are
        // drawn on top.
        Assert.Equal(["Root", "A", "View", "Content", "Row", "Overlay", "Toast", "Label"], items.Select(i => i.Object.Name));
        var viewport = new DesignRect(590, 310, 100, 100);
        // The clip applies to what lies inside the scroll view, Content and Row, but not to View
        // itself.
        Assert.Equal([null, null, null, viewport, viewport, null, null, null], items.Select(i => i.Clip));
    }
}
