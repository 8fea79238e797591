namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// Tests that run the real client scene: the client keeps its session and screens in statics for
/// the whole run, so the tests of this collection run one after the other (and beside the others).
/// </summary>
[CollectionDefinition(Name)]
public sealed class ClientSceneCollection
{
    public const string Name = "Client scene";
}
