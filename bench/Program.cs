namespace Arena.Bench;

/// <summary>A benchmark run by name: <c>dotnet run -c Release --project bench -- NAME</c>.</summary>
public interface IBenchmark
{
    string Name { get; }
    /// <summary>Runs the benchmark; results are printed with <see cref="Report.Result"/>.</summary>
    void Run(string[] args);
}

public static class Report
{
    /// <summary>Prints one machine-readable result line: <c>RESULT name value unit</c>.</summary>
    public static void Result(string name, double value, string unit = "")
    {
        var text = value.ToString(value == Math.Floor(value) && Math.Abs(value) < 1e12 ? "0" : "0.###",
            System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine(unit.Length == 0 ? $"RESULT {name} {text}" : $"RESULT {name} {text} {unit}");
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benchmarks = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length > 0 ? benchmarks.FirstOrDefault(b => b.Name == args[0]) : null;
        if (chosen is null)
        {
            Console.Error.WriteLine("usage: dotnet run -c Release --project bench -- <name>");
            Console.Error.WriteLine("benchmarks: " + string.Join(", ", benchmarks.Select(b => b.Name)));
            return args.Length == 0 ? 0 : 2;
        }
        chosen.Run(args.Skip(1).ToArray());
        return 0;
    }
}
