using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>The platform's highlight effect as a receiver of "Interaction": using the object fades its overlay out.</summary>
public class InteractionHighlighter : Highlighter, IInteractable
{
}
