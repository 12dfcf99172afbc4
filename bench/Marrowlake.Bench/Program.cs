using System.Reflection;
using BenchmarkDotNet.Running;

namespace Marrowlake.Bench;

/// <summary>
/// Runs a hand-made suite by name (<c>dotnet run -c Release --project bench/Marrowlake.Bench -- NAME</c>),
/// or hands the arguments to BenchmarkDotNet's switcher for the attribute-style benchmarks.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var suites = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Select(m => (Method: m, Attr: m.GetCustomAttribute<BenchSuiteAttribute>()))
            .Where(x => x.Attr is not null)
            .ToDictionary(x => x.Attr!.Name, x => x.Method, StringComparer.OrdinalIgnoreCase);

        if (args.Length > 0 && suites.TryGetValue(args[0], out var suite))
            return (int)(suite.Invoke(null, new object[] { args[1..] }) ?? 0);

        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("suites: " + string.Join(", ", suites.Keys.Order()));
            Console.WriteLine("or BenchmarkDotNet arguments, e.g. --filter '*Store*'");
            if (args.Length == 0) return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>Marks a <c>public static int Run(string[] args)</c> method as a named suite.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchSuiteAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
