/*
 * Pins down how the scene tree behaves: path lookup, activation, lifecycle order, update order,
 * deferred destruction, transforms, parenting and component search. Lookup tests share the small
 * tree built by LobbyHost, while the others start from an empty host and add what they need.
 * Lifecycle tests attach a Probe and compare its recorded calls as a whole list, so an extra or
 * misplaced call fails as surely as a missing one. Frames advance when a test calls Step, which is
 * why nothing but Awake and OnEnable shows up before that.
 */
using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public class SceneObjectTests
{
    /// <summary>
    /// Lookup cases rely on this shape: the text is Bg's first child, two siblings are called Play
    /// with just the second tagged, and Inner is active itself but sits under a hidden parent.
    /// </summary>
    private static HeadlessHost LobbyHost() => new(scene =>
    {
        var lobby = new SceneObject("LobbyScreen", scene.Root);
        var bg = new SceneObject("Bg", lobby);
        new SceneObject("FreeChipsText", bg).AddComponent<Text>().Value = "5,000";
        new SceneObject("Play", bg);
        new SceneObject("Play", bg).Tag = "second";
        var hidden = new SceneObject("Hidden", lobby);
        hidden.SetActive(false);
        new SceneObject("Inner", hidden);
    });

    /// <summary>
    /// The rows fix the path rules: an empty segment is skipped, an empty path gives the object
    /// itself, hidden objects are found, case matters, and a bare name does not reach a grandchild.
    /// </summary>
    [Theory]
    [InlineData("LobbyScreen", "Bg", "FreeChipsText")]
    [InlineData("LobbyScreen", "Bg/FreeChipsText", "FreeChipsText")]
    [InlineData("LobbyScreen", "Bg//FreeChipsText", "FreeChipsText")]
    [InlineData("LobbyScreen", "Hidden/Inner", "Inner")]
    [InlineData("LobbyScreen", "", "LobbyScreen")]
    [InlineData("LobbyScreen", "Bg/Missing", null)]
    [InlineData("LobbyScreen", "FreeChipsText", null)]
    [InlineData("LobbyScreen", "bg/FreeChipsText", null)]
    public void FindFollowsChildNamesRelativeToTheObject(string from, string path, string? expected)
    {
        var host = LobbyHost();
        var start = host.Scene.Find(from)!;
        // The plain "Bg" row goes one step further to the first child, which is why it expects
        // "FreeChipsText".
        var found = path == "Bg" ? start.Find(path)?.GetChild(0) : start.Find(path);
        Assert.Equal(expected, found?.Name);
    }

    /// <summary>
    /// A path starts with a child of the root, so neither a nested object's name nor the root's own
    /// name works as its first segment.
    /// </summary>
    [Theory]
    [InlineData("LobbyScreen/Bg/FreeChipsText", true)]
    [InlineData("LobbyScreen/Hidden/Inner", true)]
    [InlineData("Bg/FreeChipsText", false)]
    [InlineData("Root/LobbyScreen", false)]
    public void SceneFindStartsAtTheTopObjects(string path, bool found) =>
        Assert.Equal(found, LobbyHost().Scene.Find(path) is not null);

    [Fact]
    public void FindTakesTheFirstOfSameNamedSiblingsAndPathRoundTrips()
    {
        var host = LobbyHost();
        var play = host.Scene.Find("LobbyScreen/Bg/Play")!;
        // The second Play carries the tag "second", so an empty tag proves that the first sibling
        // was returned.
        Assert.Equal("", play.Tag);
        Assert.Equal("LobbyScreen/Bg/Play", play.Path);
        Assert.Same(host.Scene.Find("LobbyScreen/Bg/FreeChipsText"), host.Scene.FindByName("FreeChipsText"));
    }

    [Fact]
    public void ActiveInHierarchyFollowsAncestorsAndDrivesEnableDisable()
    {
        var host = new HeadlessHost();
        var panel = new SceneObject("Panel", host.Scene.Root);
        var child = new SceneObject("Child", panel);
        var probe = child.AddComponent<Probe>();

        // Hiding the panel disables the child once. Switching the child off while it is hidden,
        // and then showing the panel, changes nothing effective, so the next call is the OnEnable
        // when the child itself is switched on. No frame runs, so Start is absent.
        panel.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(false);
        panel.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(true);

        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], probe.Calls);
    }

    [Fact]
    public void LifecycleRunsInOrderAcrossFramesAndDestroy()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Obj", host.Scene.Root);
        var probe = obj.AddComponent<Probe>();
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);

        // Three frames give one Start and three updates.
        host.Step(3 * HeadlessHost.FrameSeconds);
        Assert.Equal(["Awake", "OnEnable", "Start"], probe.Calls);
        Assert.Equal(3, probe.Updates);

        host.SetFocus(false);
        // Repeating the current focus state is not reported, so the list below holds a single
        // "Focus:False".
        host.SetFocus(false);
        host.SetFocus(true);
        host.Quit();
        SceneObject.Destroy(obj);
        Assert.Equal(["Awake", "OnEnable", "Start", "Focus:False", "Focus:True", "Quit", "OnDisable", "OnDestroy"], probe.Calls);
        Assert.True(obj.IsDestroyed);
        Assert.Null(host.Scene.Find("Obj"));
    }

    [Fact]
    public void BehavioursUpdateInTreeOrderAndSkipHiddenOnes()
    {
        var host = new HeadlessHost();
        var order = new List<string>();
        SceneObject Make(string name, SceneObject parent)
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<Probe>().OnUpdate = _ => order.Add(name);
            return o;
        }

        // Creation order differs from tree order on purpose of the check: A2 is made after B yet
        // must update among A's children, and B is moved ahead of A at the end. B1 is inactive and
        // drops out, and the overlay tree comes after the root tree.
        var a = Make("A", host.Scene.Root);
        Make("A1", a);
        var b = Make("B", host.Scene.Root);
        Make("A2", a);
        Make("B1", b).SetActive(false);
        Make("O", host.Scene.Overlay);
        b.SetAsFirstSibling();

        host.Step();
        Assert.Equal(["B", "A", "A1", "A2", "O"], order);
    }

    [Fact]
    public void DestroyInsideAFrameWaitsForItsEnd()
    {
        var host = new HeadlessHost();
        var victim = new SceneObject("Victim", host.Scene.Root);
        var victimProbe = victim.AddComponent<Probe>();
        var killer = new SceneObject("Killer", host.Scene.Root).AddComponent<Probe>();
        bool sawAlive = false;
        killer.OnUpdate = p =>
        {
            // Probe raises Updates before it calls OnUpdate, so this is the second frame, the last
            // one stepped.
            if (p.Updates == 2)
            {
                SceneObject.Destroy(victim);
                // Read right after Destroy, while the frame is still running: the victim must be
                // alive and findable until the frame ends.
                sawAlive = !victim.IsDestroyed && host.Scene.Find("Victim") is not null;
            }
        };
        host.Step(2 * HeadlessHost.FrameSeconds);

        Assert.True(sawAlive);
        Assert.True(victim.IsDestroyed);
        Assert.Equal("OnDestroy", victimProbe.Calls[^1]);
    }

    [Fact]
    public void WorldPositionComposesParentScaleAndRotation()
    {
        var host = new HeadlessHost();
        var seat = new SceneObject("Seat", host.Scene.Root) { LocalPosition = new Vector2(100, 0), Scale = new Vector2(2, 2), Rotation = 90 };
        var card = new SceneObject("Card", seat) { LocalPosition = new Vector2(10, 0), Size = new Vector2(20, 10) };

        // Root centre (640, 360) + seat (100, 0) + rotate90(2 * (10, 0)) = (740, 380)
        Assert.True(Vector2.Distance(new Vector2(740, 380), card.WorldPosition) < 1e-3f);
        Assert.Equal(new Vector2(2, 2), card.WorldScale);
        Assert.Equal(90, card.WorldRotation);

        // The setter has to undo the parent's scale of 2 and rotation of 90 to find a local
        // position, so reading the value back checks the inverse of the sum above.
        card.WorldPosition = new Vector2(600, 300);
        Assert.True(Vector2.Distance(new Vector2(600, 300), card.WorldPosition) < 1e-3f);

        // The offset (-640, -360) from the root centre (640, 360) puts the box centre at (0, 0),
        // so a 100 by 50 box starts at (-50, -25). The Y scale of -1 must not yield a negative
        // height.
        var rect = new SceneObject("Box", host.Scene.Root) { LocalPosition = new Vector2(-640, -360), Size = new Vector2(100, 50), Scale = new Vector2(1, -1) }.WorldRect;
        Assert.Equal(new DesignRect(-50, -25, 100, 50), rect);
    }

    [Fact]
    public void ParentingIntoOwnSubtreeIsRefused()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("A", host.Scene.Root);
        var b = new SceneObject("B", a);
        // Either call would make the tree a loop. The parent is checked afterwards because a
        // refused move must leave the tree as it was.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Same(host.Scene.Root, a.Parent);
    }

    [Fact]
    public void DetachedObjectWakesWhenPlacedInTheScene()
    {
        var host = new HeadlessHost();
        // Made without a parent, so it belongs to no scene, and adding a component does not wake
        // it yet.
        var prefab = new SceneObject("Gift");
        var probe = prefab.AddComponent<Probe>();
        Assert.Empty(probe.Calls);

        prefab.SetParent(host.Scene.Root);
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
    }

    [Fact]
    public void ComponentsInChildrenSkipInactiveUnlessAsked()
    {
        var host = LobbyHost();
        var lobby = host.Scene.Find("LobbyScreen")!;
        host.Scene.Find("LobbyScreen/Hidden/Inner")!.AddComponent<Text>();

        // Inner's text is skipped because its parent is hidden, although Inner itself is active;
        // asking for inactive ones brings the count to 2.
        Assert.Single(lobby.GetComponentsInChildren<Text>());
        Assert.Equal(2, lobby.GetComponentsInChildren<Text>(includeInactive: true).Count);
        Assert.NotNull(lobby.GetComponentInChildren<Text>());
        // GetComponent looks at the object alone, so the text on Bg's child does not count.
        Assert.Null(host.Scene.Find("LobbyScreen/Bg")!.GetComponent<Text>());
    }
}
