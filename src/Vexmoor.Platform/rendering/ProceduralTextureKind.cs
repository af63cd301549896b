namespace Vexmoor.Platform;

/// <summary>The surfaces <see cref="ProceduralTextures"/> can make.</summary>
public enum ProceduralTextureKind { Rock, Dirt, Wood, Metal, Paper }
