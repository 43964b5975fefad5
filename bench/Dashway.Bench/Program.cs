using Dashway.Bench;

// Benchmarks, chosen by the first argument: `dotnet run -c Release --project bench/Dashway.Bench -- render`.
return args.FirstOrDefault() switch
{
    "render" => RenderBench.Run(args.Skip(1).ToArray()),
    "tween" or "ui" => RunTween(),
    _ => Usage(),
};

static int RunTween()
{
    TweenBench.Run();
    return 0;
}

static int Usage()
{
    Console.WriteLine("Dashway benchmarks. Usage: Dashway.Bench <render|tween> [options]");
    Console.WriteLine("  render [--frames N] [--mode host|bare|both]   ms per frame of the reference scene (needs a display)");
    Console.WriteLine("  tween                                         tweens started every frame and a 200-graphic UI screen");
    return 0;
}
