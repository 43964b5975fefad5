Console.WriteLine("Dashway benchmarks");
Dashway.Bench.TweenBench.Run();
Dashway.Bench.WidgetBench.Run();
