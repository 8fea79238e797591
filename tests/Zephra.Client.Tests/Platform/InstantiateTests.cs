/*
 * Checks what SceneObject.Instantiate copies and how the copy is wired up. Setup builds a Gift
 * template with nested children and a behaviour whose fields point both inside and outside it;
 * tests copy that template and compare the two trees. References to something inside the copied
 * tree must move to its counterpart in the copy, while references to anything outside keep their
 * target. Changing or destroying the copy must leave the template alone.
 */
using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public class InstantiateTests
{
    /// <summary>
    /// Holds the kinds of field that copying treats differently: references inside the template,
    /// one outside it, a list mixing both, and plain numbers. Awakes is itself a copied field, so a
    /// copy counts on from the template's value and not from zero.
    /// </summary>
    private sealed class GiftMover : Behaviour
    {
        public SceneObject? Icon;
        public Text? Label;
        public SceneObject? Outside;
        public List<SceneObject> Parts = [];
        public int Speed;
        public int Awakes;
        public int Destroys;

        protected override void Awake() => Awakes++;

        protected override void OnDestroy() => Destroys++;
    }

    private static (HeadlessHost Host, SceneObject Original, GiftMover Mover, SceneObject Outside) Setup()
    {
        var host = new HeadlessHost();
        var outside = new SceneObject("Table", host.Scene.Root);
        var gift = new SceneObject("Gift", host.Scene.Root) { LocalPosition = new Vector2(5, 6), Size = new Vector2(40, 40), Tag = "gift" };
        var icon = new SceneObject("Icon", gift);
        icon.AddComponent<Image>().Picture = "gift_rose";
        var label = new SceneObject("Label", icon).AddComponent<Text>();
        label.Value = "Rose";
        var mover = gift.AddComponent<GiftMover>();
        mover.Icon = icon;
        mover.Label = label;
        mover.Outside = outside;
        // One entry lies inside the template and one outside, so copying the list without
        // redirecting its entries would be noticed.
        mover.Parts = [icon, outside];
        mover.Speed = 7;
        gift.AddComponent<Button>();
        return (host, gift, mover, outside);
    }

    [Fact]
    public void CopyCarriesChildrenComponentsAndValues()
    {
        var (_, original, _, outside) = Setup();
        var copy = SceneObject.Instantiate(original, outside);

        Assert.NotSame(original, copy);
        Assert.Same(outside, copy.Parent);
        Assert.Equal(("Gift", "gift", new Vector2(5, 6), new Vector2(40, 40)), (copy.Name, copy.Tag, copy.LocalPosition, copy.Size));
        Assert.Equal("gift_rose", copy.Find("Icon")!.GetComponent<Image>()!.Picture);
        Assert.Equal("Rose", copy.Find("Icon/Label")!.GetComponent<Text>()!.Value);
        Assert.NotSame(original.Find("Icon"), copy.Find("Icon"));
        // The path runs through the new parent, Table; the template's own label is at
        // Gift/Icon/Label.
        Assert.Equal("Table/Gift/Icon/Label", copy.Find("Icon/Label")!.Path);
    }

    [Fact]
    public void CopiedBehaviourPointsAtCopiedPartsAndKeepsOutsideReferences()
    {
        var (_, original, mover, outside) = Setup();
        var copy = SceneObject.Instantiate(original, outside);
        var copied = copy.GetComponent<GiftMover>()!;

        Assert.NotSame(mover, copied);
        Assert.Same(copy, copied.Owner);
        Assert.Same(copy.Find("Icon"), copied.Icon);
        Assert.Same(copy.Find("Icon/Label")!.GetComponent<Text>(), copied.Label);
        Assert.Same(outside, copied.Outside);
        // Icon is swapped for the copy's Icon and Table is kept. The list must also be a new one,
        // or adding to the copy's Parts would change the template's.
        Assert.Equal([copy.Find("Icon")!, outside], copied.Parts);
        Assert.NotSame(mover.Parts, copied.Parts);
        Assert.Same(original.Find("Icon"), mover.Icon);
        Assert.Equal(7, copied.Speed);
        // Field values are copied, then the copy's own Awake runs once.
        Assert.Equal(mover.Awakes + 1, copied.Awakes);
    }

    [Fact]
    public void CopyHasItsOwnHandlerListAndCanBeDestroyed()
    {
        var (host, original, mover, _) = Setup();
        int clicks = 0;
        original.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        var copy = SceneObject.Instantiate(original);
        // The copy starts with the template's listener and adds its own. Clicking the original
        // gives 1, then clicking the copy adds 1 and 100 for 102; with a shared list the first
        // click would already give 101.
        copy.GetComponent<Button>()!.OnClick.AddListener(() => clicks += 100);

        host.Scene.Input.Click(original);
        Assert.Equal(1, clicks);
        host.Scene.Input.Click(copy);
        Assert.Equal(102, clicks);

        SceneObject.Destroy(copy);
        Assert.True(copy.IsDestroyed);
        Assert.True(copy.Find("Icon")!.IsDestroyed);
        // A destroyed object no longer hands out its components. The OnDestroy count is therefore
        // read from the template's behaviour, which must not have been touched.
        Assert.Null(copy.GetComponent<GiftMover>());
        Assert.False(original.IsDestroyed);
        Assert.Equal(0, mover.Destroys);
        Assert.Same(original, host.Scene.Find("Gift"));
    }

    [Fact]
    public void CopyOfHiddenTemplateStaysHiddenButIsAwake()
    {
        var (_, original, mover, outside) = Setup();
        original.SetActive(false);
        var copy = SceneObject.Instantiate(original, outside);

        Assert.False(copy.ActiveInHierarchy);
        // Awake runs on the copy even though it is inactive, so a hidden template can be copied
        // and filled in before it is shown.
        Assert.Equal(mover.Awakes + 1, copy.GetComponent<GiftMover>()!.Awakes);
        copy.SetActive(true);
        Assert.True(copy.Find("Icon")!.ActiveInHierarchy);
    }

    [Fact]
    public void CopyAtAWorldPoint()
    {
        var (_, original, _, outside) = Setup();
        outside.LocalPosition = new Vector2(200, 100);
        // The point is in world space. Taken as a local position it would end up shifted by the
        // parent's (200, 100).
        var copy = SceneObject.Instantiate(original, outside, new Vector2(100, 100));
        Assert.True(Vector2.Distance(new Vector2(100, 100), copy.WorldPosition) < 1e-3f);
    }

    [Fact]
    public void GroupedTogglesCopiedTogetherFormTheirOwnGroup()
    {
        var host = new HeadlessHost();
        var panel = new SceneObject("Radio", host.Scene.Root);
        var group = panel.AddComponent<ToggleGroup>();
        var a = new SceneObject("A", panel).AddComponent<Toggle>();
        var b = new SceneObject("B", panel).AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        a.IsOn = true;

        var copy = SceneObject.Instantiate(panel);
        var ca = copy.Find("A")!.GetComponent<Toggle>()!;
        var cb = copy.Find("B")!.GetComponent<Toggle>()!;
        // The copied A starts on, like its source. Switching the copied B on must turn it off
        // through the copied group; if the copies still belonged to the first group, the original
        // A would be affected instead.
        cb.IsOn = true;

        Assert.False(ca.IsOn);
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
        Assert.Same(copy.GetComponent<ToggleGroup>(), cb.Group);
    }
}
