using NetArchTest.Rules;

namespace Zephra.Server.Tests.Architecture;

/// <summary>
/// The server's layers point one way: the connection layer over the rooms over the table rules,
/// with bots, lobby and economy attached from outside by the composition root. Read from the
/// built assembly, so a reference in a method body counts as much as one in a signature.
/// </summary>
public class ServerLayerTests
{
    public static TheoryData<string, string> ForbiddenUses => new()
    {
        { "Zephra.Server.Rooms", "Zephra.Server.Net" },
        { "Zephra.Server.Game", "Zephra.Server.Bots" },
        { "Zephra.Server.Economy", "Zephra.Server.Lobby" },

        // The rest of the same order, so that it stays as it is.
        { "Zephra.Server.Rooms", "Zephra.Server.Game" },
        { "Zephra.Server.Rooms", "Zephra.Server.Bots" },
        { "Zephra.Server.Rooms", "Zephra.Server.Lobby" },
        { "Zephra.Server.Game", "Zephra.Server.Net" },
        { "Zephra.Server.Game", "Zephra.Server.Lobby" },
        { "Zephra.Server.Bots", "Zephra.Server.Net" },

        // The hand history is a store below the tables, like the economy.
        { "Zephra.Server.History", "Zephra.Server.Game" },
        { "Zephra.Server.History", "Zephra.Server.Lobby" },
        { "Zephra.Server.History", "Zephra.Server.Rooms" },

        // The cluster plugs into the connection layer and the rooms through their interfaces; they never reach for it.
        { "Zephra.Server.Net", "Zephra.Server.Cluster" },
        { "Zephra.Server.Rooms", "Zephra.Server.Cluster" },
        { "Zephra.Server.Game", "Zephra.Server.Cluster" },
        { "Zephra.Server.Economy", "Zephra.Server.Cluster" },
    };

    [Theory]
    [MemberData(nameof(ForbiddenUses))]
    public void LayerDoesNotUseTheOther(string layer, string forbidden)
    {
        var types = Types.InAssembly(typeof(ServerSettings).Assembly).That().ResideInNamespace(layer);
        Assert.NotEmpty(types.GetTypes());

        var result = types.Should().NotHaveDependencyOnAny(forbidden).GetResult();

        var offenders = result.FailingTypes?.Select(t => t.FullName) ?? [];
        Assert.True(result.IsSuccessful, $"{layer} uses {forbidden} in: {string.Join(", ", offenders)}");
    }
}
