using System.Globalization;

namespace Arena;

/// <summary>
/// How the menus write numbers and other players' words: plain decimals without trailing zeros,
/// ratings in thousands as "1.5k", names cleaned before they are shown or sent.
/// </summary>
public static class MenuText
{
    public const int UsernameMaxLength = 20;

    /// <summary>A plain decimal: "2", "987.5", "0.1"; a value that is not finite reads "0".</summary>
    public static string Plain(double v) =>
        double.IsFinite(v) ? ((decimal)Math.Round(v, 4)).ToString("0.####", CultureInfo.InvariantCulture) : "0";

    /// <summary>A rating: below 1000 as it is, else whole tenths of thousands with "k" (1523.7 → "1.5k", 2000 → "2k").</summary>
    public static string Rating(float v) => v < 1000 || !float.IsFinite(v) ? Plain(v) : Thousands(Math.Floor(v)) + "k";

    /// <summary>The number of whole hundreds as thousands: 1234 → "1.2", 57 → "0".</summary>
    public static string Thousands(double whole) => Plain((long)whole / 100 / 10.0);

    /// <summary>A day as the news shows it: day, month and year without leading zeros ("5.3.2024").</summary>
    public static string Date(DateTime d) => FormattableString.Invariant($"{d.Day}.{d.Month}.{d.Year}");

    /// <summary>
    /// The first <paramref name="length"/> UTF-16 units, one fewer when the cut would split a
    /// surrogate pair, so that no half character is shown.
    /// </summary>
    public static string Cut(string text, int length)
    {
        if (text.Length <= length) return text;
        if (length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
    }

    /// <summary>
    /// A user name as it may be stored and shown to every other player: control characters dropped,
    /// spaces at the ends trimmed, at most 20 units.
    /// </summary>
    public static string CleanUsername(string? text)
    {
        var kept = new string((text ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        return Cut(kept, UsernameMaxLength).Trim();
    }

    /// <summary>
    /// One plain e-mail address from the backend's record, safe to put after "mailto:": exactly one
    /// "@", a "." after it, and nothing that could add headers or a body to the mail.
    /// </summary>
    public static bool IsPlainEmail(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (address.Count(c => c == '@') != 1) return false;
        if (address.IndexOfAny(['?', '&', '\r', '\n', ' ', '%', ',', ';', '<', '>']) >= 0) return false;
        var at = address.IndexOf('@');
        return at > 0 && address.IndexOf('.', at) > at + 1 && !address.EndsWith('.');
    }

    /// <summary>The fill of a bar for value / top: 0 when either is not a finite number or top is not above 0, never outside 0..1.</summary>
    public static float Fill(float value, float top)
    {
        if (!float.IsFinite(value) || !float.IsFinite(top) || top <= 0) return 0;
        return Math.Clamp(value / top, 0, 1);
    }
}
