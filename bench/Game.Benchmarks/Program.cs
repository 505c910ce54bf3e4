/*
 * Passes the command-line arguments to BenchmarkDotNet, which picks benchmarks from this assembly.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(MathRace.Benchmarks.OperationSelectionBenchmarks).Assembly).Run(args);
