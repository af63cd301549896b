/*
 * Turns a content file's picture bytes and JSON colour values into engine objects. Both readers
 * report bad input by throwing: a picture failure is built by the load context, a colour failure
 * is a FormatException quoting the offending JSON.
 */
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>How interface values are read from content files.</summary>
internal static class UiContent
{
    /// <summary>A PNG decoded to RGBA pixels, so its size is known without a window and the backend only uploads it.</summary>
    public static Texture2D LoadPicture(AssetLoadContext ctx)
    {
        try
        {
            return Texture2D.Decode(ctx.ReadBytes(), ctx.ContentPath);
        }
        catch (InvalidDataException e)
        {
            // The inner exception's message is preferred because it holds the underlying cause;
            // the outer one serves when there is none.
            throw ctx.Fail($"is not a readable picture ({e.InnerException?.Message ?? e.Message})");
        }
    }

    public static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            try { return Color.FromHex(e.GetString()!); }
            catch (FormatException) { throw Expected(e); }
        }
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            Span<float> c = stackalloc float[4];
            // Alpha starts opaque, so [1, 0, 0] gives the same colour as [1, 0, 0, 1].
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
