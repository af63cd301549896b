using System.Runtime.CompilerServices;

namespace Vexmoor.Platform;

/// <summary>
/// The text of a debug line written as an interpolated string: while the logger's level is above Debug nothing is
/// formatted and nothing allocated; when it is on, the parts go into a pooled buffer and make one string.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    private DefaultInterpolatedStringHandler inner;

    public LogText(int literalLength, int formattedCount, out bool enabled)
    {
        enabled = Log.Current.IsEnabled(LogLevel.Debug);
        inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
    }

    public LogText(int literalLength, int formattedCount, Logger logger, out bool enabled)
    {
        enabled = logger.IsEnabled(LogLevel.Debug);
        inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
    }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);

    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);

    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);

    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    internal string ToStringAndClear() => inner.ToStringAndClear();
}
