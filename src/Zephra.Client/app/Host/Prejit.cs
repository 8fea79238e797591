using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Zephra.Client.App.Host;

/// <summary>
/// Compiles the client's methods on worker threads while the window opens, so that building the
/// first screens and drawing the first frame run compiled code instead of waiting for the JIT.
/// Only speeds things up: a method it cannot prepare is simply left to the JIT. A published
/// client's code is compiled ahead of time (ReadyToRun), and then this does nothing: walking its
/// methods would only take the cores from the window and the pictures.
/// </summary>
public static class Prejit
{
    /// <summary>Starts compiling every non-generic method of <paramref name="assembly"/>, the namespaces of the first frame first.</summary>
    public static Task Start(Assembly assembly, params string[] firstNamespaces) => Task.Run(() =>
    {
        if (IsPrecompiled(assembly))
        {
            return;
        }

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

    /// <summary>True when the assembly's file holds ReadyToRun code (a native header beside its IL).</summary>
    public static bool IsPrecompiled(Assembly assembly)
    {
        try
        {
            using var file = File.OpenRead(assembly.Location);
            using var pe = new PEReader(file);
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException)
        {
            return false;
        }
    }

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
