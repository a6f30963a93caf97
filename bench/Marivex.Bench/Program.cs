using BenchmarkDotNet.Running;

// Pick benchmarks by name, e.g. `dotnet run -c Release --project bench/Marivex.Bench -- --filter '*FrameLoop*'`.
BenchmarkSwitcher.FromAssembly(typeof(Marivex.Bench.Core.FrameLoopBenchmark).Assembly).Run(args);
