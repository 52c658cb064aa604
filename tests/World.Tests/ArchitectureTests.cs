/*
 * Guards the layering of the solution in two ways: one test inspects the references of the
 * compiled assemblies, the other reads the project files.
 */
using System.Reflection;
using System.Xml.Linq;

namespace World.Tests;

/// <summary>Game logic runs headless: nothing below the window backend may reach Raylib.</summary>
public class ArchitectureTests
{
    static readonly string[] Headless = { "Engine", "Kits", "Game", "World" };

    /// <summary>
    /// Climbs from the test output folder until a folder holds Game.slnx, and throws once it runs
    /// out of parents.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Game.slnx not found above the test output.");
    }

    [Fact]
    public void Headless_assemblies_do_not_reference_raylib()
    {
        foreach (var name in Headless)
        {
            var asm = Assembly.Load(name);
            // Lists direct references only. The C# compiler leaves out references the code does
            // not use, so an unused package shows up only in the project file test.
            var refs = asm.GetReferencedAssemblies().Select(r => r.Name ?? "").ToList();
            Assert.DoesNotContain(refs, r => r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>
    /// The expected lists hold direct references: World names Game alone and reaches Engine through
    /// Game and Kits.
    /// </summary>
    [Theory]
    [InlineData("Engine", new string[0])]
    [InlineData("Kits", new[] { "Engine" })]
    [InlineData("Game", new[] { "Kits" })]
    [InlineData("World", new[] { "Game" })]
    [InlineData("Engine.Raylib", new[] { "Engine" })]
    [InlineData("App", new[] { "Engine.Raylib", "World" })]
    public void Project_references_point_the_agreed_way(string project, string[] expected)
    {
        var file = Path.Combine(RepoRoot(), "src", project, project + ".csproj");
        var doc = XDocument.Load(file);
        var projectRefs = doc.Descendants("ProjectReference")
            .Select(e => Path.GetFileNameWithoutExtension(e.Attribute("Include")!.Value)).OrderBy(x => x).ToArray();
        // Both sides are sorted, so order in the file is irrelevant, but a missing or an extra
        // reference fails.
        Assert.Equal(expected.OrderBy(x => x).ToArray(), projectRefs);
        var packages = doc.Descendants("PackageReference").Select(e => e.Attribute("Include")!.Value).ToArray();
        if (Headless.Contains(project))
            Assert.DoesNotContain(packages, p => p.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
