/*
 * Compiles sources in memory and returns two lists: the compile errors and what
 * DestroyedReferenceAnalyzer reports on the same compilation. RunSnippet puts two using lines
 * before a single body and hands it to Run, which adds the global usings and compiles against
 * references that are loaded once and then shared. RepositoryRoot lets a test find source folders
 * on disk from wherever the test binaries run.
 */
using System.Collections.Immutable;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Vexmoor.Platform;

namespace Vexmoor.Analyzers.Tests;

/// <summary>Compiles sources against the engine as the game project does and runs the destroyed-reference analyzer.</summary>
internal static class AnalyzerRun
{
    // What the game project's implicit usings give every file.
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    /// <summary>
    /// Loaded on the first Run and then reused, so later runs don't collect the assembly files
    /// again.
    /// </summary>
    private static readonly Lazy<ImmutableArray<MetadataReference>> references = new(LoadReferences);

    /// <summary>
    /// Found when the type is initialised, so a missing solution file fails any use of this class,
    /// not just reads of this property.
    /// </summary>
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>Compile errors and the analyzer's findings, in source order.</summary>
    public static (ImmutableArray<Diagnostic> CompileErrors, ImmutableArray<Diagnostic> Findings) Run(
        IEnumerable<(string Path, string Text)> sources, string assemblyName = "Vexmoor.Game")
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, options, s.Path))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, options, "ImplicitUsings.cs"));
        var compilation = CSharpCompilation.Create(assemblyName, trees, references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        // Warnings are dropped here; a caller should check that this list is empty before it
        // relies on the findings.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray();
        var findings = compilation
            .WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new DestroyedReferenceAnalyzer()))
            .GetAnalyzerDiagnosticsAsync().GetAwaiter().GetResult()
            .OrderBy(d => d.Location.SourceSpan.Start)
            .ToImmutableArray();
        return (errors, findings);
    }

    /// <summary>
    /// The prefix takes two lines, so a position reported in a snippet lies two lines below its
    /// place in the body.
    /// </summary>
    public static (ImmutableArray<Diagnostic> CompileErrors, ImmutableArray<Diagnostic> Findings) RunSnippet(string body) =>
        Run(new[] { ("Snippet.cs", "using System.Numerics;\nusing Vexmoor.Platform;\n" + body) }, "Snippet");

    private static ImmutableArray<MetadataReference> LoadReferences()
    {
        // The runtime lists its assembly paths in one string joined by the path separator; the set
        // keeps a path from being referenced twice.
        var paths = new HashSet<string>(((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator));
        var engine = typeof(Component).Assembly;
        paths.Add(engine.Location);
        foreach (var name in engine.GetReferencedAssemblies())
        {
            var location = Assembly.Load(name).Location;
            // An assembly with no file behind it has an empty location and can't be referenced by
            // path.
            if (location.Length > 0) paths.Add(location);
        }
        return paths.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToImmutableArray();
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vexmoor.sln"))) return dir.FullName;
        throw new InvalidOperationException($"No Vexmoor.sln above {AppContext.BaseDirectory}.");
    }
}
