/*
 * Uses reflection on the built assembly that holds StakeRules to guard two rules: it references
 * only base library assemblies, and it declares no static field that can be reassigned, apart from
 * the exemptions filtered out below.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Zephra.Protocol.Tests;

public class DependencyTests
{
    [Fact]
    public void TheSharedAssemblyReferencesOnlyTheBaseLibrary()
    {
        var references = typeof(StakeRules).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        // Assert.All passes on an empty list, so this keeps the check from succeeding without
        // looking at anything.
        Assert.NotEmpty(references);
        Assert.All(references, name => Assert.True(
            name.StartsWith("System.", StringComparison.Ordinal) || name is "System" or "netstandard" or "mscorlib",
            $"Zephra.Protocol references {name}"));
    }

    [Fact]
    public void TheSharedAssemblyHoldsNoMutableStaticState()
    {
        // The framer's per-thread buffer is scratch space, never state; the serialiser's generated
        // context and the compiler's delegate caches fill once and never change what they answer.
        var mutable = typeof(StakeRules).Assembly.GetTypes()
            .Where(t => !typeof(JsonSerializerContext).IsAssignableFrom(t) && t.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsInitOnly && f.GetCustomAttribute<ThreadStaticAttribute>() is null)
                .Select(f => $"{t.FullName}.{f.Name}"))
            .ToList();
        // Const, readonly and thread-static fields were filtered out above, so a new plain static
        // field in the assembly shows up here as "Type.Field".
        Assert.Empty(mutable);
    }
}
