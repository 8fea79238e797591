using System.Reflection;
using Zephra.Client.App.Host;

namespace Zephra.Client.Tests.App;

public class PrejitTests
{
    public static readonly TheoryData<Assembly, bool> Assemblies = new()
    {
        // The runtime's own libraries ship compiled ahead of time; a build of the client does not.
        { typeof(object).Assembly, true },
        { typeof(Uri).Assembly, true },
        { typeof(Prejit).Assembly, false },
        { typeof(PrejitTests).Assembly, false },
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void PrecompiledAssembliesAreToldFromBuiltOnes(Assembly assembly, bool precompiled) =>
        Assert.Equal(precompiled, Prejit.IsPrecompiled(assembly));
}
