using BenchmarkDotNet.Running;

// Pick benchmarks with --filter, e.g. --filter '*ScriptLookup*'.
BenchmarkSwitcher.FromAssembly(typeof(Plinth.Benchmarks.ScriptLookupBenchmarks).Assembly).Run(args);
