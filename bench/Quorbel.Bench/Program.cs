/*
 * Runs this assembly's benchmarks, picked by the arguments or, without any, at a prompt.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Quorbel.Bench.WordsBenchmarks).Assembly).Run(args);
