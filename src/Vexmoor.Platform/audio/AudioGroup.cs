namespace Vexmoor.Platform;

/// <summary>Volume group a voice is routed through before the master; None goes to the master only.</summary>
public enum AudioGroup { None, Music, Effects, Ambience, Interface }
