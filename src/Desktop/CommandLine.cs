namespace Arena.Desktop;

/// <summary>
/// The program's options: <c>--name value</c>, <c>--name=value</c> or a bare <c>--flag</c>. A name
/// given twice keeps the last value. Words that are not options are kept in order as arguments.
/// </summary>
public sealed class CommandLine
{
    /// <summary>Options that never take a value.</summary>
    public static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "headless", "fullscreen", "help", "unthrottled", "check-services", "offline" };

    private readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Arguments { get; }
    public IReadOnlyDictionary<string, string?> Values => values;

    public CommandLine(IReadOnlyList<string> args)
    {
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                rest.Add(a);
                continue;
            }
            var body = a[2..];
            var eq = body.IndexOf('=');
            if (eq >= 0)
            {
                values[body[..eq]] = body[(eq + 1)..];
                continue;
            }
            if (!Flags.Contains(body) && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                values[body] = args[++i];
                continue;
            }
            values[body] = null;
        }
        Arguments = rest;
    }

    public bool Has(string name) => values.ContainsKey(name);
    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>A whole-number option; the fallback when absent; an error when present but not a number in range.</summary>
    public int? GetInt(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!values.TryGetValue(name, out var v)) return null;
        if (v is null || !int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new OptionException($"--{name} needs a whole number from {min} to {max}");
        return n;
    }

    /// <summary>An option that must carry a value when it is given.</summary>
    public string? GetValue(string name)
    {
        if (!values.TryGetValue(name, out var v)) return null;
        if (string.IsNullOrEmpty(v)) throw new OptionException($"--{name} needs a value");
        return v;
    }
}

public sealed class OptionException(string message) : Exception(message);
