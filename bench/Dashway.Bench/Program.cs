Console.WriteLine("Dashway benchmarks");
Dashway.Bench.TweenBench.Run();
