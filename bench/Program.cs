/*
 * Runs the floor driver for "floor", otherwise the BenchmarkDotNet benchmarks.
 */
using BenchmarkDotNet.Running;
using Harbor.Bench;

if (args.Length > 0 && args[0] == "floor") LuaFloorDriver.Run(args[1..]);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
