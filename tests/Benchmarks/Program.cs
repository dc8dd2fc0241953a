using BenchmarkDotNet.Running;

// dotnet run -c Release --project tests/Benchmarks [-- --filter *Bridge*] [--job short]
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
