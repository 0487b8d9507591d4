using System.Reflection;

namespace MotoStunt.Bench;

/// <summary>
/// Runs the measurements. Every class named "…Bench" with a <c>public static void Run(string[] args)</c> is
/// one benchmark, called by its name without the suffix: <c>dotnet run -c Release --project bench/MotoStunt.Bench -- engine</c>.
/// With no name, all of them run.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => t.Name.EndsWith("Bench", StringComparison.Ordinal) && t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string[]) }) != null)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .ToDictionary(t => t.Name[..^"Bench".Length].ToLowerInvariant(), t => t);
        // Names come first; a number after a name is that benchmark's own count ("fuzz 100000").
        var wanted = args.TakeWhile(a => !a.StartsWith('-')).Where(a => !int.TryParse(a, out _)).ToList();
        if (wanted.Count == 0)
        {
            wanted = benches.Keys.ToList();
        }
        foreach (var name in wanted)
        {
            if (!benches.TryGetValue(name, out var type))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benches.Keys)}");
                return 2;
            }
            Console.WriteLine($"== {name}");
            type.GetMethod("Run", new[] { typeof(string[]) })!.Invoke(null, new object[] { args });
        }
        return 0;
    }
}
