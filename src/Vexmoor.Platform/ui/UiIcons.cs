/*
 * Builds the interface's icons from chained shape calls on an IconPainter and hands each out as a
 * texture. Each picture sits behind a Lazy, so the first read of its property paints it and later
 * reads return that same texture, shared by all callers. If painting throws, Lazy keeps the
 * exception and rethrows it on later reads.
 */
namespace Vexmoor.Platform;

/// <summary>
/// The interface's pictures, painted once when first asked for: white shapes the widgets tint. Pictograms for the
/// touch controls (hand, flashlight, crouch, jump, run), the dropdown arrow, the checkbox tick, the slider handle.
/// </summary>
public static class UiIcons
{
    /// <summary>
    /// Passed to each painter. The shape coordinates do not span it: they stay between 0 and 64
    /// with the middle at (32, 32), so place new shapes on that grid.
    /// </summary>
    private const int Size = 96;
    /// <summary>
    /// Two strokes meet at (32, 38), below both outer ends at y = 26, which makes the arrow point
    /// down.
    /// </summary>
    private static readonly Lazy<Texture2D> arrow = new(() => new IconPainter(Size)
        .Stroke(20, 26, 32, 38, 4.5f).Stroke(32, 38, 44, 26, 4.5f).ToTexture("Icon arrow"));
    private static readonly Lazy<Texture2D> tick = new(() => new IconPainter(Size)
        .Stroke(15, 34, 26, 46, 5.5f).Stroke(26, 46, 49, 18, 5.5f).ToTexture("Icon tick"));
    /// <summary>
    /// The three grip lines are erased out of the box, so they must come after it in the chain.
    /// </summary>
    private static readonly Lazy<Texture2D> handle = new(() => new IconPainter(Size)
        .Box(12, 4, 52, 60, 12f).Stroke(23, 24, 41, 24, 2f, erase: true).Stroke(23, 32, 41, 32, 2f, erase: true)
        .Stroke(23, 40, 41, 40, 2f, erase: true).ToTexture("Icon handle"));
    /// <summary>
    /// The fingers start on or inside the palm's top edge at y = 30, and the thumb inside its left
    /// side, so no gap shows between them.
    /// </summary>
    private static readonly Lazy<Texture2D> hand = new(() => new IconPainter(Size)
        .Box(21, 30, 45, 54, 7f)
        .Stroke(24, 32, 24, 15, 3.6f).Stroke(31, 30, 31, 10, 3.6f).Stroke(38, 30, 38, 12, 3.6f).Stroke(44.5f, 33, 44.5f, 18, 3.4f)
        .Stroke(22, 44, 12, 33, 3.8f).ToTexture("Icon hand"));
    /// <summary>
    /// The two triangles share the edge from (29, 27) to (40, 48) and together form the flared
    /// head; move a shared corner in both. The erased slot lies within the body and follows it.
    /// </summary>
    private static readonly Lazy<Texture2D> flashlight = new(() => new IconPainter(Size)
        .Box(8, 28, 30, 40, 4f).Triangle(29, 27, 40, 20, 40, 48).Triangle(29, 27, 29, 41, 40, 48)
        .Box(29, 27, 33, 41, 1f).Stroke(46, 34, 58, 34, 2.2f).Stroke(45, 26, 56, 19, 2.2f).Stroke(45, 42, 56, 49, 2.2f)
        .Stroke(13, 34, 21, 34, 1.6f, erase: true).ToTexture("Icon flashlight"));
    private static readonly Lazy<Texture2D> crouch = new(() => Crouching(new IconPainter(Size)).ToTexture("Icon crouch"));
    /// <summary>
    /// Starts from its own painter, since the ring and dot are added on top of the crouching
    /// figure.
    /// </summary>
    private static readonly Lazy<Texture2D> crouchToggle = new(() => Crouching(new IconPainter(Size))
        .Ring(51, 13, 7, 2.6f).Disc(51, 13, 3f).ToTexture("Icon crouch toggle"));
    private static readonly Lazy<Texture2D> jump = new(() => new IconPainter(Size)
        .Disc(32, 17, 5.5f).Stroke(32, 25, 32, 38, 4f).Stroke(32, 27, 22, 18, 3.2f).Stroke(32, 27, 42, 18, 3.2f)
        .Stroke(32, 38, 25, 44, 3.5f).Stroke(25, 44, 29, 50, 3.5f).Stroke(32, 38, 39, 44, 3.5f).Stroke(39, 44, 35, 50, 3.5f)
        .Stroke(14, 58, 24, 58, 2.4f).Stroke(40, 58, 50, 58, 2.4f).Triangle(32, 2, 26, 9, 38, 9).ToTexture("Icon jump"));
    /// <summary>
    /// Limbs are pairs of strokes joined at a common point, such as the knee at (40, 44); change it
    /// in both or the limb breaks apart.
    /// </summary>
    private static readonly Lazy<Texture2D> run = new(() => new IconPainter(Size)
        .Disc(40, 11, 5.5f).Stroke(37, 20, 30, 36, 4.2f)
        .Stroke(35, 24, 44, 31, 3.2f).Stroke(44, 31, 50, 26, 3f).Stroke(35, 24, 25, 27, 3.2f).Stroke(25, 27, 19, 21, 3f)
        .Stroke(30, 36, 40, 44, 3.6f).Stroke(40, 44, 38, 56, 3.6f).Stroke(30, 36, 22, 46, 3.6f).Stroke(22, 46, 12, 45, 3.6f)
        .ToTexture("Icon run"));
    /// <summary>
    /// Radius 30 about the middle reaches from 2 to 62, leaving a narrow margin.
    /// </summary>
    private static readonly Lazy<Texture2D> glow = new(() => new IconPainter(Size).Halo(32, 32, 30f).ToTexture("Icon glow"));

    public static Texture2D Arrow => arrow.Value;
    public static Texture2D Tick => tick.Value;
    public static Texture2D SliderHandle => handle.Value;
    public static Texture2D Hand => hand.Value;
    public static Texture2D Flashlight => flashlight.Value;
    public static Texture2D Crouch => crouch.Value;
    public static Texture2D CrouchToggle => crouchToggle.Value;
    public static Texture2D Jump => jump.Value;
    public static Texture2D Run => run.Value;
    /// <summary>A soft disc: the lit state of a round toggle.</summary>
    public static Texture2D Glow => glow.Value;

    /// <summary>
    /// Draws the figure and ground line common to both crouch icons and returns the painter, so the
    /// caller can add more shapes before making the texture.
    /// </summary>
    private static IconPainter Crouching(IconPainter p) => p
        .Disc(36, 17, 5.5f).Stroke(34, 25, 26, 37, 4.2f)
        .Stroke(26, 37, 38, 42, 3.8f).Stroke(38, 42, 31, 53, 3.6f).Stroke(31, 53, 38, 54, 2.8f)
        .Stroke(32, 28, 42, 34, 3f).Stroke(12, 58, 52, 58, 2.4f);
}
