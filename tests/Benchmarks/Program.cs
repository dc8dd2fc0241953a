using BenchmarkDotNet.Running;

// dotnet run -c Release --project tests/Benchmarks [-- --filter *Bridge*|*EmptyHookSlot*] [--job short]
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
