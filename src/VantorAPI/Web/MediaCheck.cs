using Engine;

namespace VantorAPI;

/// <summary>
/// Whether downloaded bytes are what was asked for. A network in front of the device (a captive
/// portal, a proxy's error page) may answer an image or music address with a page of its own; such
/// an answer is a failure and is not cached.
/// </summary>
public static class MediaCheck
{
    /// <summary>True when the platform's decoder reads the bytes as a picture; without a decoder (headless),
    /// when they begin as a PNG, JPEG, GIF, BMP or WebP file does.</summary>
    public static bool IsImage(byte[] data)
    {
        if (ImageDecoder.Current is { } decoder) return decoder.TryDecode(data, out var w, out var h, out _) && w > 0 && h > 0;
        return StartsWith(data, 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A)
            || StartsWith(data, 0xFF, 0xD8, 0xFF)
            || StartsWith(data, (byte)'G', (byte)'I', (byte)'F', (byte)'8')
            || StartsWith(data, (byte)'B', (byte)'M') && data.Length > 26
            || StartsWith(data, (byte)'R', (byte)'I', (byte)'F', (byte)'F') && data.Length >= 12
                && data[8] == 'W' && data[9] == 'E' && data[10] == 'B' && data[11] == 'P';
    }

    /// <summary>True when the bytes begin as an MPEG audio file: an ID3 tag or an MPEG frame header.</summary>
    public static bool IsMpegAudio(byte[] data) =>
        StartsWith(data, (byte)'I', (byte)'D', (byte)'3') || data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0;

    private static bool StartsWith(byte[] data, params byte[] prefix) => data.Length >= prefix.Length && data.AsSpan(0, prefix.Length).SequenceEqual(prefix);

    public const string NotAnImage = "The answer is not an image.";
    public const string NotMusic = "The answer is not MPEG audio.";
}
