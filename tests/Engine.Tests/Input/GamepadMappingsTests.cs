/*
 * Checks the controller mapping table found on disk and the parser that reads it. One test narrows
 * the table to a platform and parses the resulting lines again; the other gives the parser single
 * lines, good and bad. Both rely on the parser's two results, the mapping and the reason for
 * refusing it, which are both null when a line is simply not a mapping.
 */
using Engine.Input;

namespace Engine.Tests.Input;

public class GamepadMappingsTests
{
    [Fact]
    public void The_shipped_table_is_found_and_every_line_is_a_complete_mapping()
    {
        var path = GamepadMappings.FindFile();
        Assert.NotNull(path);
        var table = File.ReadAllText(path);
        var (text, count, problems) = GamepadMappings.ForPlatform(table, "Linux");
        Assert.Empty(problems);
        Assert.True(count >= 3);

        // The filtered text must hold mappings only: a comment or a trailing newline would parse
        // to null, which the ! hides until m.Guid is read below.
        var mappings = text.Split('\n').Select(l => GamepadMappings.ParseLine(l, out _)!).ToList();
        Assert.Equal(count, mappings.Distinct().Count());
        Assert.Equal(mappings.Count, mappings.Select(m => m.Guid).Distinct().Count());
        string[] needed = ["a", "b", "x", "y", "start", "back", "leftshoulder", "rightshoulder",
            "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger", "dpup", "dpdown", "dpleft", "dpright"];
        foreach (var m in mappings)
        {
            foreach (var field in needed) Assert.True(m.Fields.ContainsKey(field), $"{m.Name} has no {field}");
            // No two controls on one element (a copy-paste slip).
            var elements = m.Fields.Where(f => f.Key != "platform").Select(f => f.Value).ToList();
            Assert.Equal(elements.Count, elements.Distinct().Count());
        }
        // A table with Linux mappings alone gives zero here, so adding a Windows line means
        // changing this check.
        Assert.Equal(0, GamepadMappings.ForPlatform(table, "Windows").Count);
    }

    /// <summary>
    /// The second value picks the outcome: null for a line that is skipped without a reason, empty
    /// text for a valid mapping, anything else for words the reason must contain. The "Short" GUID
    /// has 31 digits instead of 32; the "Bad hex" one has 32 but ends in z.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("# a comment", null)]
    [InlineData("030000005e0400008e02000010010000,Pad,a:b0,platform:Linux,", "")]
    [InlineData("030000005e0400008e0200001001000,Short,a:b0,platform:Linux,", "GUID")]
    [InlineData("030000005e0400008e0200001001000z,Bad hex,a:b0,platform:Linux,", "GUID")]
    [InlineData("030000005e0400008e02000010010000,,a:b0,platform:Linux,", "no name")]
    [InlineData("030000005e0400008e02000010010000,Pad,a:b0,", "no platform")]
    [InlineData("030000005e0400008e02000010010000,Pad,a:b0,platform:Amiga,", "platform")]
    [InlineData("030000005e0400008e02000010010000,Pad,a:q0,platform:Linux,", "button, axis or hat")]
    [InlineData("030000005e0400008e02000010010000,Pad,dpup:h0.3,platform:Linux,", "button, axis or hat")]
    [InlineData("030000005e0400008e02000010010000,Pad,a:b0,a:b1,platform:Linux,", "twice")]
    [InlineData("030000005e0400008e02000010010000,Pad,turbo:b0,platform:Linux,", "unknown field")]
    [InlineData("030000005e0400008e02000010010000,Pad,lefttrigger:+a2,leftx:a0~,dpup:h0.1,platform:Linux,", "")]
    public void Lines_that_are_not_mappings_are_told_apart(string line, string? problem)
    {
        var m = GamepadMappings.ParseLine(line, out var why);
        if (problem == "") { Assert.NotNull(m); Assert.Null(why); }
        else if (problem == null) { Assert.Null(m); Assert.Null(why); }
        else { Assert.Null(m); Assert.Contains(problem, why); }
    }
}
