using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// Test-scene television: writes a frame of analogue snow into a render texture each frame (the path a video player
/// uses), and lets a light in front of it breathe with the picture.
/// </summary>
public sealed class StaticNoiseScreen : ScriptComponent
{
    public RenderTexture? Screen;
    public Light? Glow;
    private byte[] frame = Array.Empty<byte>();
    private uint state = 2463534242;
    private float glowBase;

    protected override void OnStart()
    {
        if (Screen is not null) frame = new byte[Screen.Width * Screen.Height * 4];
        glowBase = Glow != null ? Glow.Intensity : 0f;
    }

    protected override void OnUpdate()
    {
        if (Screen is null) return;
        int w = Screen.Width, h = Screen.Height;
        int roll = (int)(Time.Time * 40f) % h;
        long sum = 0;
        for (int y = 0; y < h; y++)
        {
            // A darker band rolls down the picture, as on a badly tuned set.
            int band = Math.Abs(((y - roll) % h + h) % h - h / 2);
            float rowGain = 0.55f + 0.45f * MathF.Min(1f, band / (h * 0.18f));
            for (int x = 0; x < w; x++)
            {
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                int v = (int)((state & 0xFF) * rowGain);
                int i = (y * w + x) * 4;
                frame[i] = (byte)(v * 0.9f);
                frame[i + 1] = (byte)v;
                frame[i + 2] = (byte)Math.Min(255, v + 20);
                frame[i + 3] = 255;
                sum += v;
            }
        }
        Screen.WritePixels(frame);
        if (Glow != null) Glow.Intensity = glowBase * (0.6f + 0.8f * sum / (255f * w * h));
    }
}
