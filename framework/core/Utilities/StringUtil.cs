using System.Globalization;

namespace VelmoLibrary;

/// <summary>Number formatting with the current culture's format captured once. For display, not for stored text.</summary>
public static class StringUtil
{
    private static readonly NumberFormatInfo ms_DefaultProvider = CultureInfo.CurrentCulture.NumberFormat;

    public static string ToStringFast(this int value) => value.ToString(ms_DefaultProvider);

    public static string ToStringFast(this int value, ref string format) => value.ToString(format, ms_DefaultProvider);

    public static string ToStringFast(this float value) => value.ToString(ms_DefaultProvider);

    public static string ToStringFast(this float value, ref string format) => value.ToString(format, ms_DefaultProvider);
}
