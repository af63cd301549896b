using System.Text.Json;
using StbImageSharp;

namespace Vexmoor.Platform;

/// <summary>How interface values are read from content files.</summary>
internal static class UiContent
{
    /// <summary>A PNG decoded to RGBA pixels, so its size is known without a window and the backend only uploads it.</summary>
    public static Sprite LoadSprite(AssetLoadContext ctx)
    {
        ImageResult image;
        try
        {
            using var stream = ctx.OpenRead();
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
        {
            throw ctx.Fail($"is not a readable PNG picture ({e.Message})");
        }
        var sprite = Sprite.FromPixels(Path.GetFileNameWithoutExtension(ctx.ContentPath), image.Width, image.Height, image.Data);
        sprite.Path = ctx.ContentPath;
        return sprite;
    }

    public static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            try { return Color.FromHex(e.GetString()!); }
            catch (FormatException) { throw Expected(e); }
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            Span<float> c = stackalloc float[4];
            c[3] = 1f;
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out c[i]) || c[i] < 0f || c[i] > 1f)
                    throw new FormatException($"expected colour channels between 0 and 1, got {e.GetRawText()}");
                i++;
            }
            return new Color(c[0], c[1], c[2], c[3]);
        }
        throw Expected(e);
    }

    private static FormatException Expected(JsonElement e) =>
        new($"expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a], got {e.GetRawText()}");
}
