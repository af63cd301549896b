namespace Vexmoor.Platform;

/// <summary>The type a preference was stored with; a read of another type yields the default.</summary>
public enum PrefsValueKind { Int, Float, String }
