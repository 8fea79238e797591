using NetArchTest.Rules;
using Zephra.Client.Protocol;

namespace Zephra.Client.Tests.Architecture;

/// <summary>
/// The client's layers point one way: app → screens (frontend, table, seat) → protocol → platform,
/// and only app draws with Raylib. Each rule names the types that break it.
/// </summary>
public sealed class ClientLayerTests
{
    private const string App = "Zephra.Client.App";
    private const string Frontend = "Zephra.Client.Frontend";
    private const string Table = "Zephra.Client.Table";
    private const string Seat = "Zephra.Client.Seat";
    private const string Protocol = "Zephra.Client.Protocol";
    private const string Platform = "Zephra.Client.Platform";
    private const string Raylib = "Raylib_cs";

    public static TheoryData<string, string[]> LayerRules => new()
    {
        { Platform, [Protocol, Frontend, Table, Seat, App, Raylib] },
        { Protocol, [Frontend, Table, Seat, App, Raylib] },
        { Frontend, [App, Raylib] },
        { Table, [App, Raylib] },
        { Seat, [App, Raylib] },
    };

    [Theory]
    [MemberData(nameof(LayerRules))]
    public void LayerDoesNotReachAboveItself(string layer, string[] above)
    {
        var result = Types.InAssembly(typeof(Listener).Assembly)
            .That().ResideInNamespace(layer)
            .Should().NotHaveDependencyOnAny(above)
            .GetResult();

        Assert.True(result.SelectedTypesForTesting.Any(), $"no types found in {layer}");
        Assert.True(result.IsSuccessful, Describe(layer, result));
    }

    /// <summary>The window library, and the game server the client can start embedded, belong to app alone.</summary>
    [Theory]
    [InlineData(Raylib)]
    [InlineData("Zephra.Server")]
    public void OnlyAppReferences(string dependency)
    {
        var result = Types.InAssembly(typeof(Listener).Assembly)
            .That().DoNotResideInNamespace(App)
            .Should().NotHaveDependencyOnAny(dependency)
            .GetResult();

        Assert.True(result.IsSuccessful, Describe("outside " + App, result));
    }

    /// <summary>
    /// Constants are copied into the code that reads them, so the compiled assembly cannot show a
    /// use of another layer's constant; the sources can. Each folder's namespaces, by folder.
    /// </summary>
    public static TheoryData<string, string[]> SourceRules => new()
    {
        { "platform", [Protocol, Frontend, Table, Seat, App, Raylib] },
        { "protocol", [Frontend, Table, Seat, App, Raylib] },
        { "frontend", [App, Raylib] },
        { "table", [App, Raylib] },
        { "seat", [App, Raylib] },
    };

    [Theory]
    [MemberData(nameof(SourceRules))]
    public void FolderSourcesNameNoNamespaceAboveThem(string folder, string[] above)
    {
        string root = Path.Combine(RepositoryRoot(), "src", "Zephra.Client", folder);
        var offending = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .SelectMany(file => File.ReadLines(file)
                .Select((line, index) => (File: Path.GetRelativePath(root, file), Line: index + 1, Text: line))
                .Where(l => above.Any(ns => Mentions(l.Text, ns))))
            .Select(l => $"{l.File}:{l.Line}: {l.Text.Trim()}")
            .ToList();

        Assert.True(offending.Count == 0, $"{folder} names a layer above it:\n" + string.Join("\n", offending));
    }

    // "Zephra.Client.Table" must not match inside "Zephra.Client.TableX"; comments do not count.
    private static bool Mentions(string line, string ns)
    {
        string code = line.Split("//")[0];
        int at = code.IndexOf(ns, StringComparison.Ordinal);
        while (at >= 0)
        {
            int end = at + ns.Length;
            if (end == code.Length || !(char.IsLetterOrDigit(code[end]) || code[end] == '_'))
            {
                return true;
            }

            at = code.IndexOf(ns, end, StringComparison.Ordinal);
        }

        return false;
    }

    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zephra.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("Zephra.sln not found above " + AppContext.BaseDirectory);
    }

    private static string Describe(string layer, TestResult result) =>
        $"{layer} breaks the rule in: " +
        string.Join(", ", (result.FailingTypes ?? []).Select(t => t.FullName + " (" + t.Explanation + ")"));
}
