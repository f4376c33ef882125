using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Velmora.Benchmarks.RefereeBenchmarks).Assembly).Run(args);
