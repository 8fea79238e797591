/*
 * Checks what a scene reload does to objects, routines, tweens and statics, whether a button click
 * asks for it or a behaviour asks in the middle of a frame. Build gives a host whose builder makes
 * the lobby afresh on every load, with a restart button wired to LoadScene. SampleLobbyScript
 * publishes itself in a static field, so a test can keep the old controller and compare it with
 * the one the reload creates. The last test covers a builder that throws.
 */
using System.Collections;
using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

/// <summary>A screen controller written the way the client's controllers are: first one created wins the static field.</summary>
internal sealed class SampleLobbyScript : Behaviour
{
    public static SampleLobbyScript? instance;

    /// <summary>Static records live for the whole run.</summary>
    public static int runs;

    public int Ticks;
    public int Repeats;
    public bool Destroyed;

    protected override void Awake()
    {
        // An existing holder keeps the field, so on a reload the old controller must give it up in
        // OnDestroy before the new one can claim it.
        if (instance is null)
        {
            instance = this;
        }
    }

    protected override void Start()
    {
        runs++;
        StartCoroutine(Tick());
        InvokeRepeating(nameof(Repeat), 0.5f, 0.5f);
    }

    protected override void OnDestroy()
    {
        Destroyed = true;
        // Tests for the holder first, so that destroying a second controller does not wipe the
        // registration of the first.
        if (instance == this)
        {
            instance = null;
        }
    }

    private void Repeat() => Repeats++;

    private IEnumerator Tick()
    {
        while (true)
        {
            // Counts before it waits, so a one-second run gives about ten ticks, the first without
            // any delay.
            Ticks++;
            yield return new WaitForSeconds(0.1f);
        }
    }
}

public class ReloadTests
{
    private static HeadlessHost Build()
    {
        // Statics outlive a host, so both are cleared before the constructor runs the builder and
        // wakes a new controller.
        SampleLobbyScript.instance = null;
        SampleLobbyScript.runs = 0;
        return new HeadlessHost(scene =>
        {
            var lobby = new SceneObject("LobbyScreen", scene.Root);
            lobby.AddComponent<SampleLobbyScript>();
            new SceneObject("Chip", lobby);
            var restart = new SceneObject("RestartBtn", lobby) { Size = new Vector2(160, 60) };
            restart.AddComponent<Button>().OnClick.AddListener(scene.LoadScene);
        });
    }

    [Fact]
    public void ReloadEndsRoutinesTweensAndBehavioursAndRegistersTheNewController()
    {
        var host = Build();
        host.Step(1);
        var old = SampleLobbyScript.instance!;
        var oldChip = host.Scene.Find("LobbyScreen/Chip")!;
        host.Scene.Tweens.MoveTo(oldChip, new Vector2(0, 0), 5f);
        host.Scene.Overlays.ShowToast("Network Error Try Again");
        int ticks = old.Ticks, repeats = old.Repeats;
        // Shows that the routine and the repeating call really ran; otherwise the comparison after
        // the reload could pass on zeros.
        Assert.True(ticks > 5 && repeats >= 1);

        Assert.True(host.Click("LobbyScreen/RestartBtn"));

        Assert.True(old.Destroyed);
        Assert.True(oldChip.IsDestroyed);
        Assert.NotNull(SampleLobbyScript.instance);
        Assert.NotSame(old, SampleLobbyScript.instance);
        Assert.Equal(0, host.Scene.Tweens.RunningCount);
        Assert.Null(host.Scene.Overlays.ToastText);
        Assert.Equal(2, host.Scene.LoadCount);

        host.Step(1);
        // A second more of frames has passed, so a surviving routine or repeating call would have
        // raised the old counters.
        Assert.Equal((ticks, repeats), (old.Ticks, old.Repeats));
        Assert.True(SampleLobbyScript.instance!.Ticks > 5);
        // One Start for the first load and one for the reload.
        Assert.Equal(2, SampleLobbyScript.runs);
    }

    [Fact]
    public void FirstControllerCreatedKeepsTheField()
    {
        var host = Build();
        var first = SampleLobbyScript.instance;
        new SceneObject("Second", host.Scene.Root).AddComponent<SampleLobbyScript>();
        Assert.Same(first, SampleLobbyScript.instance);
    }

    [Fact]
    public void ReloadRequestedDuringAFrameHappensAtItsEnd()
    {
        var host = Build();
        host.Step();
        var old = SampleLobbyScript.instance!;
        bool stillThereAfterRequest = false;
        var asker = new SceneObject("Asker", host.Scene.Root).AddComponent<Probe>();
        asker.OnUpdate = p =>
        {
            host.Scene.LoadScene();
            // Read straight after the request, so a reload carried out on the spot would turn this
            // false.
            stillThereAfterRequest = !old.Destroyed && host.Scene.Find("LobbyScreen") is not null;
        };

        host.Step();

        Assert.True(stillThereAfterRequest);
        Assert.True(old.Destroyed);
        // Asker was added outside the builder, so the reload destroys it and does not bring it
        // back.
        Assert.Equal(["Awake", "OnEnable", "Start", "OnDisable", "OnDestroy"], asker.Calls);
        Assert.Null(host.Scene.Find("Asker"));
        Assert.NotNull(host.Scene.Find("LobbyScreen"));
    }

    [Fact]
    public void FailingBuilderIsLoggedAndLeavesAnEmptySceneThatStillRuns()
    {
        var host = new HeadlessHost(_ => throw new InvalidOperationException("no font"));
        host.Step(1);
        Assert.True(host.Log!.Contains("no font", LogLevel.Error));
        Assert.Equal(0, host.Scene.Root.ChildCount);
    }
}
