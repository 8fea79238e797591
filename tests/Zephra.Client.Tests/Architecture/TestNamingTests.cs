/*
 * Scans the source text of the .cs files below the tests folder, leaving out obj and bin output,
 * and fails with a list of test methods whose names are not PascalCase. The scan is a small
 * line-by-line state machine: a line matching TestAttribute arms it, further attribute lines are
 * passed over, and the next line is checked with TestMethod and PascalCase.
 */
using System.Text.RegularExpressions;

namespace Zephra.Client.Tests.Architecture;

/// <summary>
/// Every test of the solution is named in one style: a sentence in PascalCase, no underscores.
/// Read from the sources of every test project, so one rule covers them all.
/// </summary>
public sealed partial class TestNamingTests
{
    [Fact]
    public void EveryTestIsNamedInPascalCaseWithoutUnderscores()
    {
        string tests = Path.Combine(ClientLayerTests.RepositoryRoot(), "tests");
        var offending = new List<string>();
        foreach (var file in Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            bool pending = false;
            int number = 0;
            foreach (var line in File.ReadLines(file))
            {
                number++;
                if (TestAttribute().IsMatch(line))
                {
                    pending = true;
                    continue;
                }

                // A row such as [InlineData("x")] keeps the pending state, so the method below a
                // theory's data is still checked.
                if (!pending || line.TrimStart().StartsWith('['))
                {
                    continue;
                }

                if (TestMethod().Match(line) is { Success: true } method && !PascalCase().IsMatch(method.Groups[1].Value))
                {
                    offending.Add($"{Path.GetRelativePath(tests, file)}:{number} {method.Groups[1].Value}");
                }

                // Cleared whether or not the line matched, so a helper method further down is not
                // taken for a test.
                pending = false;
            }
        }

        Assert.True(offending.Count == 0, "Tests named outside the one style (PascalCase, no underscores):\n" + string.Join('\n', offending));
    }

    [GeneratedRegex(@"^\s*\[(Fact|Theory)\b")]
    private static partial Regex TestAttribute();

    /// <summary>
    /// Underscores are admitted here so that a wrong name is captured whole and then refused by
    /// PascalCase.
    /// </summary>
    [GeneratedRegex(@"\b(?:void|Task|ValueTask)\s+([A-Za-z0-9_]+)\s*\(")]
    private static partial Regex TestMethod();

    [GeneratedRegex(@"^[A-Z][A-Za-z0-9]*$")]
    private static partial Regex PascalCase();
}
