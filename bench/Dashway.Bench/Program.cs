using Dashway.Bench;

// Benchmarks, chosen by the first argument: `dotnet run -c Release --project bench/Dashway.Bench -- render`.
return args.FirstOrDefault() switch
{
    "render" => RenderBench.Run(args.Skip(1).ToArray()),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("Dashway benchmarks. Usage: Dashway.Bench <render> [options]");
    Console.WriteLine("  render [--frames N] [--mode host|bare|both]   ms per frame of the reference scene (needs a display)");
    return 0;
}
