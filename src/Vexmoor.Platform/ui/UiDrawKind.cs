namespace Vexmoor.Platform;

public enum UiDrawKind
{
    /// <summary>A rectangle in a colour, with the texture's part between the texture coordinates if it has one (v = 0 at the top).</summary>
    Quad,
    /// <summary>A pie of a rectangle (<see cref="UiFill.RadialPolygon"/>), texture mapped by position.</summary>
    Radial,
    /// <summary>One line of text; its bounds' top-left is where the line starts.</summary>
    Text,
    /// <summary>A texture drawn nine-sliced: its corners kept at their size, its edges and middle stretched.</summary>
    Sliced,
}
