using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

/// <summary>A behaviour that records its lifecycle calls, for tests.</summary>
internal class Probe : Behaviour
{
    public List<string> Calls { get; } = [];

    public int Updates { get; private set; }

    public Action<Probe>? OnUpdate { get; set; }

    public Action<Probe>? OnStart { get; set; }

    protected override void Awake() => Calls.Add("Awake");

    protected override void OnEnable() => Calls.Add("OnEnable");

    protected override void Start()
    {
        Calls.Add("Start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Updates++;
        OnUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Calls.Add("OnDisable");

    protected override void OnDestroy() => Calls.Add("OnDestroy");

    protected override void OnApplicationFocus(bool hasFocus) => Calls.Add($"Focus:{hasFocus}");

    protected override void OnApplicationQuit() => Calls.Add("Quit");
}

internal static class TestScenes
{
    /// <summary>A host whose scene holds one object "Obj" with a <typeparamref name="T"/>.</summary>
    public static (HeadlessHost Host, T Behaviour) With<T>() where T : Behaviour, new()
    {
        T? behaviour = null;
        var host = new HeadlessHost(scene => behaviour = new SceneObject("Obj", scene.Root).AddComponent<T>());
        return (host, behaviour!);
    }

    /// <summary>Frame index (1-based) of the frame whose clock time is <paramref name="time"/>.</summary>
    public static long FrameAt(double time) => (long)Math.Round(time * 60);
}
