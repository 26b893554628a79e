using System.Runtime.CompilerServices;

// The benchmarks drive the dispatcher's drain directly, without a frame loop.
[assembly: InternalsVisibleTo("Harbor.Bench")]
