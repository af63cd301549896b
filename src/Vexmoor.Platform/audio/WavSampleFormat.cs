namespace Vexmoor.Platform;

/// <summary>Sample encodings <see cref="WavFile"/> reads and writes.</summary>
public enum WavSampleFormat { Pcm8, Pcm16, Pcm24, Pcm32, Float32 }
