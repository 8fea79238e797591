using Zephra.Client.Frontend;
using Zephra.Client.Platform;

namespace Zephra.Client.App;

/// <summary>
/// Builds the client's one scene. Each screen registers a builder in <see cref="Screens"/>;
/// they run in order on every scene load (the first is the loading screen). Main thread only.
/// </summary>
public static class ClientSceneBuilder
{
    // RunStatics puts these statics back between tests.
    static ClientSceneBuilder() => RunStatics.Own(typeof(ClientSceneBuilder));

    /// <summary>Screen builders run on every scene load, in order. The loading screen comes first.</summary>
    public static List<Action<Scene>> Screens { get; } =
    [
        scene => LoadingScreenBuilder.Build(scene.Root),
        Frontend.Screens.FrontendScene.Build,
    ];

    /// <summary>Called whenever the loading screen's bar is full (the host takes its screenshot then).</summary>
    public static event Action? LoadingComplete;

    /// <summary>The scene's builder: every registered screen, then the hooks of the loading screen.</summary>
    public static void Build(Scene scene)
    {
        foreach (var screen in Screens)
        {
            screen(scene);
        }

        if (scene.Root.FindChild(LoadingScreenBuilder.ScreenName)?.GetComponent<LoadingBarBehaviour>() is { } bar)
        {
            bar.Completed += () => LoadingComplete?.Invoke();
        }
    }
}
