using System.Globalization;

namespace VantorAPI;

/// <summary>A colour with four components r, g, b, a in 0..1.</summary>
public readonly record struct VantorColor(float r, float g, float b, float a)
{
    public static readonly VantorColor clear = new(0, 0, 0, 0);
    public static readonly VantorColor black = new(0, 0, 0, 1);
    public static readonly VantorColor white = new(1, 1, 1, 1);
}

/// <summary>Text helpers used by the requests and the menus.</summary>
public static class VantorUtility
{
    /// <summary>"2024-03-05T07:04:09.000Z": the date in UTC, as the "Z" says. A local time (the device's
    /// clock) is converted first; a UTC or unmarked date is written from its own fields.</summary>
    public static string DateAsString(DateTime date)
    {
        if (date.Kind == DateTimeKind.Local) date = date.ToUniversalTime();
        return date.Year.ToString(CultureInfo.InvariantCulture) + "-" + Two(date.Month) + "-" + Two(date.Day) + "T" +
            Two(date.Hour) + ":" + Two(date.Minute) + ":" + Two(date.Second) + ".000Z";
    }

    /// <summary>The same for a moment with its offset: written as the UTC time it is.</summary>
    public static string DateAsString(DateTimeOffset date) => DateAsString(date.UtcDateTime);

    /// <summary>Seconds as "mm:ss"; minutes are not limited to two digits.</summary>
    public static string FloatAsTimeText(float timer)
    {
        var minutes = (long)Math.Floor(timer / 60f);
        var seconds = (long)Math.Truncate(timer % 60f);
        return Pad(minutes) + ":" + Pad(seconds);
    }

    /// <summary>A span as "hh:mm:ss"; hours include the days. A negative span (a time already past) is
    /// the same text of its length after a minus sign: "-01:00:00".</summary>
    public static string TimeAsTimeText(TimeSpan timeUntil)
    {
        if (timeUntil < TimeSpan.Zero) return "-" + TimeAsTimeText(timeUntil == TimeSpan.MinValue ? TimeSpan.MaxValue : timeUntil.Negate());
        var hours = timeUntil.Days * 24L + timeUntil.Hours;
        var h = hours > 9 ? hours.ToString(CultureInfo.InvariantCulture) : "0" + hours.ToString(CultureInfo.InvariantCulture);
        return h + ":" + Pad(timeUntil.Minutes) + ":" + Pad(timeUntil.Seconds);
    }

    /// <summary>HTML colour notation: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name; all 0 when it does not parse.</summary>
    public static VantorColor GetColorFromString(string? colorString)
    {
        if (string.IsNullOrWhiteSpace(colorString)) return VantorColor.clear;
        var s = colorString.Trim();
        if (s.StartsWith('#'))
        {
            var hex = s[1..];
            if (!hex.All(Uri.IsHexDigit)) return VantorColor.clear;
            switch (hex.Length)
            {
                case 3:
                case 4:
                    hex = string.Concat(hex.Select(c => new string(c, 2)));
                    break;
                case 6:
                case 8:
                    break;
                default:
                    return VantorColor.clear;
            }
            if (hex.Length == 6) hex += "FF";
            float C(int i) => Convert.ToInt32(hex.Substring(i * 2, 2), 16) / 255f;
            return new VantorColor(C(0), C(1), C(2), C(3));
        }
        return s.ToLowerInvariant() switch
        {
            "red" => new VantorColor(1, 0, 0, 1),
            "cyan" => new VantorColor(0, 1, 1, 1),
            "blue" => new VantorColor(0, 0, 1, 1),
            "darkblue" => new VantorColor(0, 0, 160 / 255f, 1),
            "lightblue" => new VantorColor(173 / 255f, 216 / 255f, 230 / 255f, 1),
            "purple" => new VantorColor(128 / 255f, 0, 128 / 255f, 1),
            "yellow" => new VantorColor(1, 1, 0, 1),
            "lime" => new VantorColor(0, 1, 0, 1),
            "fuchsia" or "magenta" => new VantorColor(1, 0, 1, 1),
            "white" => VantorColor.white,
            "silver" => new VantorColor(192 / 255f, 192 / 255f, 192 / 255f, 1),
            "grey" or "gray" => new VantorColor(128 / 255f, 128 / 255f, 128 / 255f, 1),
            "black" => VantorColor.black,
            "orange" => new VantorColor(1, 165 / 255f, 0, 1),
            "brown" => new VantorColor(165 / 255f, 42 / 255f, 42 / 255f, 1),
            "maroon" => new VantorColor(128 / 255f, 0, 0, 1),
            "green" => new VantorColor(0, 128 / 255f, 0, 1),
            "olive" => new VantorColor(128 / 255f, 128 / 255f, 0, 1),
            "navy" => new VantorColor(0, 0, 128 / 255f, 1),
            "teal" => new VantorColor(0, 128 / 255f, 128 / 255f, 1),
            "aqua" => new VantorColor(0, 1, 1, 1),
            _ => VantorColor.clear,
        };
    }

    /// <summary>count + remaining of a Data API list answer; 0 when the text is not such an answer.</summary>
    public static int GetCountOfResponseItem(string response)
    {
        var info = ListResponseInfo.DeserializeListResponseInfo(response);
        return info is null ? 0 : info.count + info.remaining;
    }

    /// <summary>Start-up progress, see <see cref="Vantor.GetPercentageOfLoading"/>.</summary>
    public static float GetPercentageOfLoading() => Vantor.instance.GetPercentageOfLoading();

    /// <summary>A number as decimal text in the invariant culture ("100", "2.5", "1000000000"): the
    /// shortest digits that read back as the same float, never in exponent form.</summary>
    public static string NumberText(float value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        var e = text.IndexOf('E');
        return e < 0 ? text : Expand(text[..e], int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
    }

    /// <summary>"-1.25" with exponent 3 as "-1250": the digits moved by the exponent, padded with zeros.</summary>
    private static string Expand(string mantissa, int exponent)
    {
        var negative = mantissa.StartsWith('-');
        if (negative) mantissa = mantissa[1..];
        var point = mantissa.IndexOf('.');
        var digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        var whole = (point < 0 ? mantissa.Length : point) + exponent;
        string result;
        if (whole <= 0) result = "0." + new string('0', -whole) + digits;
        else if (whole >= digits.Length) result = digits + new string('0', whole - digits.Length);
        else result = digits[..whole] + "." + digits[whole..];
        return negative ? "-" + result : result;
    }
    public static string NumberText(int value) => value.ToString(CultureInfo.InvariantCulture);
    /// <summary>"True" or "False".</summary>
    public static string BoolText(bool value) => value ? "True" : "False";

    private static string Two(int v) => v < 10 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
    private static string Pad(long v) => v < 10 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
}
