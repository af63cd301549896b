namespace Vexmoor.Platform;

/// <summary>What texture coordinates outside [0, 1] sample: the texture repeated, or its edge texels.</summary>
public enum TextureWrap { Repeat, Clamp }
