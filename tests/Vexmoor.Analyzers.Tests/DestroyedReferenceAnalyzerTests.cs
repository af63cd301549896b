/*
 * Pins down which null and type tests DestroyedReferenceAnalyzer rejects on component and scene
 * object references, and which it lets through. Most tests put one statement or expression into
 * Fixture through Findings, which first insists that the result compiles and then returns the
 * analyzer's diagnostics. One test runs the analyzer over the game's real sources instead, then
 * adds a violation to show that the clean result was not an empty one.
 */
using Microsoft.CodeAnalysis;

namespace Vexmoor.Analyzers.Tests;

public class DestroyedReferenceAnalyzerTests
{
    /// <summary>
    /// A plain raw string, so the doubled braces are literal text that Findings replaces. The
    /// parameters of M offer one reference of each kind: component, scene object, base component,
    /// object and string.
    /// </summary>
    private const string Fixture = """
        public sealed class Door : ScriptComponent
        {
            public bool IsOpen;
            public SceneObject? Hinge;
        }

        public static class Probe
        {
            public static void M(Door? door, Door other, SceneObject? obj, Component? any, object? boxed, string? text)
            {
                {{STATEMENT}}
            }

            public static bool Generic<T>(T? c) where T : Component => {{GENERIC}};
        }
        """;

    /// <summary>
    /// Each statement must give exactly one finding, and the second value is how its message
    /// begins. Negated forms share the name of the positive one for '{ }', and in door!.Hinge?.Name
    /// the finding concerns the scene object Hinge.
    /// </summary>
    [Theory]
    [InlineData("_ = door is null;", "'is null'")]
    [InlineData("_ = door is not null;", "'is not null'")]
    [InlineData("_ = obj is null;", "'is null'")]
    [InlineData("_ = door is { } d && d.IsOpen;", "'is { }'")]
    [InlineData("_ = door is not { } d;", "'is { }'")]
    [InlineData("_ = door is { IsOpen: true };", "a property pattern")]
    [InlineData("_ = any is Door d;", "a type pattern")]
    [InlineData("_ = any is not Door;", "a type pattern")]
    [InlineData("_ = boxed is Door;", "a type test")]
    [InlineData("_ = boxed is Door { IsOpen: true };", "a type pattern")]
    [InlineData("_ = door switch { null => 0, _ => 1 };", "a null case")]
    [InlineData("switch (obj) { case null: break; }", "a null case")]
    [InlineData("_ = door?.Hinge;", "'?.'")]
    [InlineData("_ = door!.Hinge?.Name;", "'?.'")]
    [InlineData("_ = door ?? other;", "'??'")]
    [InlineData("door ??= other;", "'??='")]
    public void Presence_tests_that_bypass_the_destroyed_check_are_errors(string statement, string construct)
    {
        var finding = Assert.Single(Findings(statement));
        Assert.Equal(DestroyedReferenceAnalyzer.DiagnosticId, finding.Id);
        Assert.Equal(DiagnosticSeverity.Error, finding.Severity);
        Assert.StartsWith(construct + " bypasses the destroyed check of ", finding.GetMessage());
    }

    /// <summary>
    /// These pass because they use the overloaded operators, test a string, or don't test for null
    /// by pattern: 'is var' matches anything, and ReferenceEquals is an ordinary call.
    /// </summary>
    [Theory]
    [InlineData("_ = door == null || door != other;")]
    [InlineData("if (door && !obj) { }")]
    [InlineData("_ = door != null ? door.Hinge : null;")]
    [InlineData("_ = door is var v;")]
    [InlineData("_ = text is null || text is { Length: > 0 } || boxed is string;")]
    [InlineData("_ = text?.Length ?? 0;")]
    [InlineData("_ = ReferenceEquals(door, null);")]
    public void Operator_tests_and_other_types_pass(string statement)
    {
        Assert.Empty(Findings(statement));
    }

    [Fact]
    public void A_type_parameter_constrained_to_components_counts_as_one()
    {
        // The empty statement leaves M without code, so the single finding can only come from the
        // generic method.
        var finding = Assert.Single(Findings("", generic: "c is null"));
        Assert.StartsWith("'is null'", finding.GetMessage());
    }

    [Fact]
    public void The_message_names_the_fix()
    {
        var finding = Assert.Single(Findings("_ = door is null;"));
        Assert.Equal("'is null' bypasses the destroyed check of 'door' (Door); write 'door == null' or '!door'", finding.GetMessage());
    }

    [Fact]
    public void The_game_passes_and_a_planted_is_null_of_a_component_fails()
    {
        var game = Path.Combine(AnalyzerRun.RepositoryRoot, "src", "Vexmoor.Game");
        var sources = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(p => !IsBuildOutput(game, p))
            .Select(p => (p, File.ReadAllText(p)))
            .ToList();
        // Without this, a wrong folder would give no sources, no findings and a test that passes
        // for nothing.
        Assert.NotEmpty(sources);

        var (errors, findings) = AnalyzerRun.Run(sources);
        Assert.True(errors.IsEmpty, string.Join("\n", errors));
        Assert.True(findings.IsEmpty, string.Join("\n", findings));

        const string planted = """
            namespace Vexmoor.Game;

            internal static class Planted
            {
                public static bool HasNoController(Player p) => p.CapsuleController is null;
            }
            """;
        // Added to the same list, so the planted class compiles against the game's real Player and
        // any new finding must be its own.
        sources.Add(("Planted.cs", planted));
        (errors, findings) = AnalyzerRun.Run(sources);
        Assert.True(errors.IsEmpty, string.Join("\n", errors));
        var finding = Assert.Single(findings);
        Assert.Equal("Planted.cs", finding.Location.SourceTree!.FilePath);
        Assert.Equal(4, finding.Location.GetLineSpan().StartLinePosition.Line);
        Assert.Contains("'p.CapsuleController' (CharacterController)", finding.GetMessage());
    }

    /// <summary>
    /// The default generic expression uses the operator and gives no finding, so a test that passes
    /// only a statement sees that statement's findings alone.
    /// </summary>
    private static IReadOnlyList<Diagnostic> Findings(string statement, string generic = "c == null")
    {
        var source = Fixture.Replace("{{STATEMENT}}", statement).Replace("{{GENERIC}}", generic);
        var (errors, findings) = AnalyzerRun.RunSnippet(source);
        // Checked before the findings are returned: a typo in a test case would otherwise look
        // like an analyzer that found nothing.
        Assert.True(errors.IsEmpty, string.Join("\n", errors));
        return findings;
    }

    private static bool IsBuildOutput(string project, string path)
    {
        // Only the first folder below the project counts: bin/Debug/X.cs is skipped, while
        // Ui/bin/X.cs would be kept. Generated sources under obj would otherwise be compiled along
        // with the game's own.
        var first = Path.GetRelativePath(project, path).Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }
}
