/*
 * Names the mouse buttons that input devices report as held or tapped.
 */
namespace Vexmoor.Platform;

public enum MouseButton { Left, Right, Middle, Back, Forward }
