using BenchmarkDotNet.Running;

// The renderer needs a real window, so it runs on its own stopwatch: `xvfb-run -a dotnet run -c Release --project bench/Marivex.Bench -- render`.
if (args.Length > 0 && args[0] == "race-alloc") { Marivex.Bench.Race.RaceAllocationScan.Run(args); return; }
if (args.Length > 0 && args[0] == "race-ways") { Marivex.Bench.Race.RayWaysBenchmark.Run(args); return; }
if (args.Length > 0 && args[0] == "race-rays") { Marivex.Bench.Race.SensorRayBenchmark.Run(args); return; }
if (args.Length > 0 && args[0] == "race-start") { Marivex.Bench.Race.RaceStartBenchmark.Run(args); return; }
if (args.Length > 0 && args[0] == "race") { Marivex.Bench.Race.WholeRaceBenchmark.Run(args); return; }
if (args.Length > 0 && args[0] == "testtrack") { Marivex.Bench.Rendering.TestTrackFrameBenchmark.Run(args); return; }
if (args.Length > 0 && args[0] == "reflections") { Marivex.Bench.Rendering.ReflectionsBenchmark.Run(args); return; }
if (args.Length > 0 && args[0] == "yardstick") { Marivex.Bench.Rendering.MachineYardstick.Run(args); return; }
if (args.Length > 0 && args[0] == "render") { Marivex.Bench.Rendering.RenderFrameBenchmark.Run(args); return; }

// Pick benchmarks by name, e.g. `dotnet run -c Release --project bench/Marivex.Bench -- --filter '*FrameLoop*'`.
BenchmarkSwitcher.FromAssembly(typeof(Marivex.Bench.Core.FrameLoopBenchmark).Assembly).Run(args);
