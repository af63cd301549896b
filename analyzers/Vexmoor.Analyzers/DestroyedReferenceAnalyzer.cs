/*
 * Reports tests that judge an engine object by its bare reference. Initialize looks up the
 * engine's types once per compilation and registers a callback for each group of operation kinds.
 * A callback returns early unless an engine type is involved, then words the construct and a
 * suggested replacement and passes both to Report, which raises the diagnostic. The pattern
 * callbacks first climb the operation tree through Subject to find the value under test, while the
 * others read it straight from their operation.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Vexmoor.Analyzers;

/// <summary>
/// A destroyed scene object or component counts as absent only through its own == and bool operators. Patterns,
/// ?. and ?? look at the bare reference and see a destroyed one as present, so on engine references they are errors.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class DestroyedReferenceAnalyzer : DiagnosticAnalyzer
{
    public const string DiagnosticId = "VX0001";

    // Long expressions would drown the suggested fix; they are named by their type alone.
    private const int MaxQuotedLength = 40;

    /// <summary>
    /// The message takes three arguments in a fixed order: the construct, the quoted value with its
    /// type, and the suggested fix. Report passes them in that order, so a change to the
    /// placeholders must be matched there.
    /// </summary>
    private static readonly DiagnosticDescriptor Rule = new(
        DiagnosticId,
        title: "Engine references are tested with == / != or as a bool",
        messageFormat: "{0} bypasses the destroyed check of {1}; {2}",
        category: "Correctness",
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "SceneObject and Component (and their subclasses) override == and != and convert to bool so that a "
            + "destroyed one counts as absent. 'is null', 'is not null', property and type patterns, '?.', '??' and '??=' "
            + "compare the bare reference and treat a destroyed object as present.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        // Callbacks may run in parallel from here on, so they must keep their working data in
        // locals and parameters and never in fields of the analyzer.
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            // The type lookup happens once per compilation and the lambdas below capture its
            // result. A compilation that knows neither engine type gets null and registers
            // nothing, so it pays no cost per operation.
            var engine = EngineReferenceTypes.For(start.Compilation);
            if (engine is null) return;
            start.RegisterOperationAction(c => ConstantPattern(c, engine), OperationKind.ConstantPattern);
            // PresencePattern switches on these same three kinds and returns on anything else, so
            // a kind added here also needs a case there.
            start.RegisterOperationAction(c => PresencePattern(c, engine),
                OperationKind.RecursivePattern, OperationKind.DeclarationPattern, OperationKind.TypePattern);
            start.RegisterOperationAction(c => IsType(c, engine), OperationKind.IsType);
            // The lambda receives the quoted operand, or the word "it" when the operand is too
            // long to quote, and places it in the suggested code.
            start.RegisterOperationAction(c => Operand(c, engine, ((IConditionalAccessOperation)c.Operation).Operation, "'?.'",
                x => $"test it first ('{x} ? {x}.Member : fallback', or 'if ({x}) ...')"), OperationKind.ConditionalAccess);
            start.RegisterOperationAction(c => Operand(c, engine, ((ICoalesceOperation)c.Operation).Value, "'??'",
                x => $"take it into a local and test that as a bool ('var c = {x}; if (!c) c = fallback;')"), OperationKind.Coalesce);
            start.RegisterOperationAction(c => Operand(c, engine, ((ICoalesceAssignmentOperation)c.Operation).Target, "'??='",
                x => $"write 'if (!{x}) {x} = ...'"), OperationKind.CoalesceAssignment);
        });
    }

    // `is null`, `is not null`, `case null`, a `null` switch arm.
    private static void ConstantPattern(OperationAnalysisContext context, EngineReferenceTypes engine)
    {
        var pattern = (IConstantPatternOperation)context.Operation;
        var constant = pattern.Value.ConstantValue;
        // Constant patterns also cover tests such as `is 3`, so only a known constant whose value
        // is null goes on. HasValue has to be checked first, because an unknown constant also
        // gives a null Value.
        if (!constant.HasValue || constant.Value is not null || !engine.IsEngineReference(pattern.InputType)) return;

        // `is not null` arrives as a null constant directly under a negated pattern. Only that
        // direct parent is looked at, and it decides both the wording and the advice.
        bool negated = pattern.Parent is INegatedPatternOperation;
        var (subject, whole) = Subject(negated ? pattern.Parent! : pattern);
        string x = Quote(subject, "it");
        if (whole is IIsPatternOperation)
        {
            Report(context, whole.Syntax, negated ? "'is not null'" : "'is null'", pattern.InputType!, subject,
                negated ? $"write '{x} != null' or test it as a bool" : $"write '{x} == null' or '!{x}'");
        }
        else
        {
            // In a switch only the null pattern itself is marked, since marking the whole
            // statement or expression would hide which case is meant.
            Report(context, pattern.Syntax, "a null case", pattern.InputType!, subject,
                $"test '{x} == null' before matching");
        }
    }

    // `is { } c`, `is { Enabled: true }`, `is Door d`, `is not Door`: each passes a destroyed object.
    private static void PresencePattern(OperationAnalysisContext context, EngineReferenceTypes engine)
    {
        var pattern = (IPatternOperation)context.Operation;
        ITypeSymbol? matched;
        switch (pattern)
        {
            case IDeclarationPatternOperation declaration:
                if (declaration.MatchesNull) return; // `var x` tests nothing
                matched = declaration.MatchedType;
                break;
            case IRecursivePatternOperation recursive:
                matched = recursive.MatchedType;
                break;
            case ITypePatternOperation type:
                matched = type.MatchedType;
                break;
            default:
                return;
        }

        // The type asked for is preferred, then the type of the value. `thing is Door` on an
        // object value is caught by the first, and testing a Door value against an interface by
        // the second.
        var engineType = engine.IsEngineReference(matched) ? matched : engine.IsEngineReference(pattern.InputType) ? pattern.InputType : null;
        if (engineType is null) return;

        var (subject, _) = Subject(pattern);
        string x = Quote(subject, "it");
        // Equal types mean that the braces narrow nothing, as in `door is { }`, so the advice is a
        // plain bool test. A recursive pattern that names another type falls to the branch below
        // and is advised to cast with 'as'.
        if (pattern is IRecursivePatternOperation recursivePattern
            && SymbolEqualityComparer.Default.Equals(matched, pattern.InputType))
        {
            bool empty = recursivePattern.PropertySubpatterns.IsEmpty && recursivePattern.DeconstructionSubpatterns.IsEmpty;
            Report(context, pattern.Syntax, empty ? "'is { }'" : "a property pattern", engineType, subject,
                $"take it into a local and test that as a bool ('var c = {x}; if (c) ...') or with '!= null'");
        }
        else
        {
            Report(context, pattern.Syntax, "a type pattern", engineType, subject,
                $"cast with 'as' and test the result as a bool ('var c = {x} as {engineType.Name}; if (c) ...')");
        }
    }

    // The classic `x is Door`.
    private static void IsType(OperationAnalysisContext context, EngineReferenceTypes engine)
    {
        var isType = (IIsTypeOperation)context.Operation;
        // Same order of preference as in PresencePattern: the tested type first, then the static
        // type of the value.
        var engineType = engine.IsEngineReference(isType.TypeOperand) ? isType.TypeOperand
            : engine.IsEngineReference(isType.ValueOperand.Type) ? isType.ValueOperand.Type : null;
        if (engineType is null) return;
        string x = Quote(isType.ValueOperand, "it");
        Report(context, isType.Syntax, "a type test", engineType, isType.ValueOperand,
            $"cast with 'as' and test the result as a bool ('var c = {x} as {isType.TypeOperand.Name}; if (c) ...')");
    }

    // `x?.M`, `x ?? y`, `x ??= y`: the reference itself decides, so a destroyed one passes as present.
    private static void Operand(OperationAnalysisContext context, EngineReferenceTypes engine, IOperation operand,
        string construct, Func<string, string> fix)
    {
        // Only the static type counts: an engine object held in a variable of type object is not
        // reported here.
        if (!engine.IsEngineReference(operand.Type)) return;
        Report(context, context.Operation.Syntax, construct, operand.Type!, operand, fix(Quote(operand, "it")));
    }

    // The value a pattern tests, and the operation that holds the whole test (an `is` or a switch).
    private static (IOperation? Subject, IOperation? Whole) Subject(IOperation pattern)
    {
        // Climbs from the pattern to the operation that owns the test. For `x is not null` the
        // path is constant, negated pattern, is-pattern, and x is returned. An unexpected parent
        // ends the climb with nulls, and callers then write "it" or name the type alone.
        for (var p = pattern.Parent; p is not null; p = p.Parent)
        {
            switch (p)
            {
                case IIsPatternOperation isPattern: return (isPattern.Value, isPattern);
                case ISwitchExpressionOperation switchExpression: return (switchExpression.Value, switchExpression);
                case ISwitchOperation switchStatement: return (switchStatement.Value, switchStatement);
                case IPatternOperation:
                case IPropertySubpatternOperation:
                case ISwitchExpressionArmOperation:
                case IPatternCaseClauseOperation:
                case ISwitchCaseOperation:
                    // Continues the outer for loop with the next parent, not the switch.
                    continue;
                default:
                    return (null, null);
            }
        }
        return (null, null);
    }

    private static string Quote(IOperation? operation, string fallback)
    {
        var text = operation?.Syntax.ToString();
        // A text of exactly 40 characters is still quoted; a longer one, one that spans lines or a
        // missing operation gives the fallback.
        return text is null || text.Length > MaxQuotedLength || text.IndexOf('\n') >= 0 ? fallback : text;
    }

    private static void Report(OperationAnalysisContext context, SyntaxNode at, string construct, ITypeSymbol type,
        IOperation? subject, string fix)
    {
        string typeName = type.Name;
        // The empty fallback marks a value that can't be quoted. The message then reads `a Door`,
        // and otherwise `'door' (Door)`.
        var quoted = subject is null ? null : Quote(subject, "");
        string what = string.IsNullOrEmpty(quoted) ? $"a {typeName}" : $"'{quoted}' ({typeName})";
        context.ReportDiagnostic(Diagnostic.Create(Rule, at.GetLocation(), construct, what, fix));
    }
}
