using Microsoft.CodeAnalysis;

namespace Vexmoor.Analyzers;

/// <summary>Recognises the engine's scene objects and components (and their subclasses) in a compilation.</summary>
internal sealed class EngineReferenceTypes
{
    private readonly INamedTypeSymbol? component;
    private readonly INamedTypeSymbol? sceneObject;

    private EngineReferenceTypes(INamedTypeSymbol? component, INamedTypeSymbol? sceneObject)
    {
        this.component = component;
        this.sceneObject = sceneObject;
    }

    /// <summary>The engine's types as this compilation sees them, or null when it does not reference the engine.</summary>
    public static EngineReferenceTypes? For(Compilation compilation)
    {
        var component = compilation.GetTypeByMetadataName("Vexmoor.Platform.Component");
        var sceneObject = compilation.GetTypeByMetadataName("Vexmoor.Platform.SceneObject");
        return component is null && sceneObject is null ? null : new EngineReferenceTypes(component, sceneObject);
    }

    /// <summary>
    /// True for SceneObject, Component and every class derived from them, and for a type parameter constrained to one.
    /// </summary>
    public bool IsEngineReference(ITypeSymbol? type)
    {
        if (type is ITypeParameterSymbol parameter)
        {
            foreach (var constraint in parameter.ConstraintTypes)
                if (IsEngineReference(constraint)) return true;
            return false;
        }
        for (var t = type as INamedTypeSymbol; t is not null; t = t.BaseType)
        {
            var definition = t.OriginalDefinition;
            if (SymbolEqualityComparer.Default.Equals(definition, component)
                || SymbolEqualityComparer.Default.Equals(definition, sceneObject))
                return true;
        }
        return false;
    }
}
