using BenchmarkDotNet.Running;

// Runs the benchmarks named on the command line (or asks which), e.g. `dotnet run -c Release --project bench -- --filter '*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
