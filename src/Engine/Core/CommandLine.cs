using System.Globalization;
using System.Net;

namespace Engine;

/// <summary>A mistake on the command line: one line that names the option, for standard error and exit code 2.</summary>
public sealed class OptionException(string message) : Exception(message);

/// <summary>One option a program takes. A flag has no <see cref="Value"/>; <see cref="Check"/> returns what is wrong with a value, or null.</summary>
public sealed record OptionDefinition(string Name, string? Value, string Help, Func<string, string?>? Check = null)
{
    public bool IsFlag => Value is null;
    /// <summary>"Section:Key" settings handed on to the configuration, always written --Section:Key=VALUE.</summary>
    public bool IsSetting => Name.Contains(':', StringComparison.Ordinal);
    public string Spelling => IsFlag ? "--" + Name : IsSetting ? $"--{Name}={Value}" : $"--{Name} {Value}";
}

/// <summary>
/// Every option a program takes, in the order its help lists them. Both programs declare theirs here and
/// share the one strict reading: an option not in the table, a flag given a value, a missing or bad
/// value, or a stray word each stop the program with one line naming it. Adding an option is one call.
/// </summary>
public sealed class OptionTable(string usage)
{
    private readonly List<OptionDefinition> options = new();
    private readonly Dictionary<string, string> aliases = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> headings = new();

    public IReadOnlyList<OptionDefinition> Options => options;

    public OptionTable Add(OptionDefinition option)
    {
        if (options.Exists(o => o.Name.Equals(option.Name, StringComparison.OrdinalIgnoreCase)))
            throw new InvalidOperationException($"option --{option.Name} is declared twice");
        options.Add(option);
        return this;
    }

    public OptionTable Flag(string name, string help) => Add(new OptionDefinition(name, null, help));
    public OptionTable Text(string name, string value, string help) => Add(new OptionDefinition(name, value, help));

    public OptionTable Int(string name, string value, int min, int max, string help) =>
        Add(new OptionDefinition(name, value, help, v =>
            int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                ? null : $"needs a whole number from {min} to {max}"));

    public OptionTable Number(string name, string value, double min, double max, string help) =>
        Add(new OptionDefinition(name, value, help, v =>
            double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                ? null : $"needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}"));

    public OptionTable Address(string name, string value, string help) =>
        Add(new OptionDefinition(name, value, help, v => IPAddress.TryParse(v, out _) ? null : "needs an IP address such as 127.0.0.1 or 0.0.0.0"));

    /// <summary>A configuration setting, spelled "Section:Key" (matched without regard to case, as the configuration does).</summary>
    public OptionTable Setting(string name, string value, string help, Func<string, string?>? check = null) => Add(new OptionDefinition(name, value, help, check));

    /// <summary>A line --help prints before the options added after it.</summary>
    public OptionTable Heading(string text)
    {
        headings[options.Count] = text;
        return this;
    }

    /// <summary>A short spelling (such as "-h") for a declared option.</summary>
    public OptionTable Alias(string alias, string name)
    {
        aliases[alias] = name;
        return this;
    }

    internal OptionDefinition? Find(string name) =>
        options.Find(o => o.IsSetting ? o.Name.Equals(name, StringComparison.OrdinalIgnoreCase) : o.Name == name);

    /// <summary>Reads <paramref name="args"/> as <c>--name value</c>, <c>--name=value</c> or <c>--flag</c>; a name given twice keeps the last value.</summary>
    public CommandLine Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var word = args[i];
            if (aliases.TryGetValue(word, out var aliased)) word = "--" + aliased;
            if (!word.StartsWith("--", StringComparison.Ordinal) || word.Length == 2)
                throw new OptionException($"unexpected argument \"{word}\"; options start with --, see --help");
            var body = word[2..];
            var eq = body.IndexOf('=');
            var name = eq >= 0 ? body[..eq] : body;
            var option = Find(name) ?? throw new OptionException(
                name.Contains(':', StringComparison.Ordinal) ? $"unknown setting --{name}; see --help" : $"unknown option --{name}; see --help");
            string? value;
            if (option.IsFlag)
            {
                if (eq >= 0) throw new OptionException($"--{option.Name} takes no value; see --help");
                value = null;
            }
            else if (eq >= 0) value = body[(eq + 1)..];
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new OptionException($"{option.Spelling} needs a value; see --help");
            if (value is "" && !option.IsSetting) throw new OptionException($"{option.Spelling} needs a value; see --help");
            if (value is not null && option.Check?.Invoke(value) is { } wrong)
                throw new OptionException($"--{option.Name} {wrong}, not \"{value}\"; see --help");
            values[option.Name] = value;
        }
        return new CommandLine(this, values);
    }

    /// <summary>The help text: the usage line, then every option with its value and what it does.</summary>
    public void WriteHelp(TextWriter to)
    {
        to.WriteLine(usage);
        var width = Math.Min(34, options.Where(o => o.Help.Length > 0).Max(o => o.Spelling.Length) + 2);
        for (var i = 0; i < options.Count; i++)
        {
            if (headings.TryGetValue(i, out var heading)) to.WriteLine(heading);
            var o = options[i];
            var spelling = o.Spelling;
            if (o.Help.Length == 0) to.WriteLine("  " + spelling);
            else if (spelling.Length < width) to.WriteLine("  " + spelling.PadRight(width) + o.Help);
            else to.WriteLine("  " + spelling + "\n  " + new string(' ', width) + o.Help);
        }
        foreach (var (alias, name) in aliases) to.WriteLine($"  {alias.PadRight(width)}the same as --{name}");
    }
}

/// <summary>The options a program was started with, already checked against its <see cref="OptionTable"/>.</summary>
public sealed class CommandLine
{
    private readonly OptionTable table;
    private readonly Dictionary<string, string?> values;

    internal CommandLine(OptionTable table, Dictionary<string, string?> values) => (this.table, this.values) = (table, values);

    public IReadOnlyDictionary<string, string?> Values => values;

    /// <summary>The settings given as --Section:Key=VALUE, in the form a configuration's command-line source reads.</summary>
    public string[] Settings => values.Where(kv => kv.Key.Contains(':', StringComparison.Ordinal)).Select(kv => $"--{kv.Key}={kv.Value}").ToArray();

    /// <summary>Asking for an option the table does not declare is the program's mistake, and --help would not list it.</summary>
    private string Declared(string name) =>
        table.Find(name)?.Name ?? throw new InvalidOperationException($"the program reads --{name}, which its option table does not declare");

    public bool Has(string name) => values.ContainsKey(Declared(name));
    public string? Get(string name) => values.TryGetValue(Declared(name), out var v) ? v : null;

    /// <summary>A whole-number option; null when absent; an error when present but not a number in range.</summary>
    public int? GetInt(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!values.TryGetValue(Declared(name), out var v)) return null;
        if (v is null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new OptionException($"--{name} needs a whole number from {min} to {max}; see --help");
        return n;
    }

    /// <summary>A number option; null when absent.</summary>
    public double? GetNumber(string name)
    {
        if (!values.TryGetValue(Declared(name), out var v)) return null;
        if (v is null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n))
            throw new OptionException($"--{name} needs a number; see --help");
        return n;
    }

    /// <summary>An option that must carry a value when it is given.</summary>
    public string? GetValue(string name)
    {
        if (!values.TryGetValue(Declared(name), out var v)) return null;
        if (string.IsNullOrEmpty(v)) throw new OptionException($"--{name} needs a value; see --help");
        return v;
    }
}
