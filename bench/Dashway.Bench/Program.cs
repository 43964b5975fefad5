Console.WriteLine("Dashway benchmarks");
