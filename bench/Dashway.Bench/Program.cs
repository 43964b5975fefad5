// Benchmark dispatcher: `dotnet run -c Release --project bench/Dashway.Bench -- <name>...` (no name runs all).
// Each benchmark is one entry below; add new ones beside "physics".
var benchmarks = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["physics"] = Dashway.Bench.PhysicsBench.Run,
};

var names = args.Length == 0 ? benchmarks.Keys.ToArray() : args;
foreach (var name in names)
{
    if (!benchmarks.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"Unknown benchmark '{name}'. Known: {string.Join(", ", benchmarks.Keys)}");
        return 2;
    }
    Console.WriteLine($"== {name}");
    run();
}
return 0;
