using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zephra.Client.App.Host;

/// <summary>
/// Compiles the client's methods on worker threads while the window opens, so that building the
/// first screens and drawing the first frame run compiled code instead of waiting for the JIT.
/// Only speeds things up: a method it cannot prepare is simply left to the JIT.
/// </summary>
public static class Prejit
{
    /// <summary>Starts compiling every non-generic method of <paramref name="assembly"/>, the namespaces of the first frame first.</summary>
    public static Task Start(Assembly assembly, params string[] firstNamespaces) => Task.Run(() =>
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }

        var ordered = types
            .Where(t => !t.ContainsGenericParameters)
            .OrderBy(t => Array.FindIndex(firstNamespaces, n => t.Namespace?.StartsWith(n, StringComparison.Ordinal) == true) is int i && i >= 0 ? i : firstNamespaces.Length)
            .ToArray();
        Parallel.ForEach(ordered, new ParallelOptions { MaxDegreeOfParallelism = 2 }, Prepare);
    });

    private static void Prepare(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
            {
                continue;
            }

            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or MissingMethodException or TypeLoadException or InvalidOperationException or NotSupportedException)
            {
                // Left to the JIT when first called.
            }
        }
    }
}
