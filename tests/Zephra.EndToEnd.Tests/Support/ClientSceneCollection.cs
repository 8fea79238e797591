namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// Tests that run the real client scene: the client keeps its session and screens in statics for
/// the whole run, so two such scenes never run at the same time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientSceneCollection
{
    public const string Name = "Client scene";
}
