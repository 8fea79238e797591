/*
 * Touches the client's Program type to prove that its assembly loads under the expected name.
 */
namespace Zephra.Client.Tests;

public class BuildSmokeTests
{
    [Fact]
    public void ClientAssemblyLoads() => Assert.Equal("Zephra.Client", typeof(Zephra.Client.App.Program).Assembly.GetName().Name);
}
