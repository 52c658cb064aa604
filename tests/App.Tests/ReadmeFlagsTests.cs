/*
 * Pulls flag names out of the README's Flags section and the usage text with one shared pattern,
 * compares the two sets, then feeds each name to the parser.
 */
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>The README's flag list is the one --help prints, and the parser knows every one of them.</summary>
public partial class ReadmeFlagsTests
{
    /// <summary>
    /// A letter must follow the two dashes, so a Markdown rule such as `---` gives no match.
    /// </summary>
    [GeneratedRegex(@"--[a-z][a-z-]*")]
    private static partial Regex Flag();

    static string Readme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        throw new FileNotFoundException("README.md was not found above the test build.");
    }

    /// <summary>
    /// The set drops repeats and order, so a flag may be mentioned twice in either text.
    /// </summary>
    static SortedSet<string> Flags(string text) => new(Flag().Matches(text).Select(m => m.Value), StringComparer.Ordinal);

    [Fact]
    public void The_readme_lists_the_flags_help_prints_and_each_is_understood()
    {
        var readme = Readme();
        int start = readme.IndexOf("\n## Flags", StringComparison.Ordinal);
        Assert.True(start >= 0, "README.md has no Flags section");
        // Searching from start + 1 keeps the Flags heading from matching itself; -1 means it is
        // the last section.
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var documented = Flags(end < 0 ? readme[start..] : readme[start..end]);

        var help = Flags(CommandLine.Usage(SceneCatalog.BuildOrder.Select(d => d.Name), SceneCatalog.DefaultScene));
        Assert.Equal(help, documented);

        foreach (var flag in help)
        {
            // The result is ignored because "1" may not suit the flag; only the unknown-option
            // message counts.
            _ = CommandLine.TryParse([flag, "1"], out _, out var error);
            Assert.NotEqual($"Unknown option '{flag}'.", error);
        }
    }
}
