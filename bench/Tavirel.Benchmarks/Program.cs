using BenchmarkDotNet.Running;
using Tavirel.Benchmarks;

if (args is ["server-latency" or "server-load", ..])
{
    return await ServerLoad.RunAsync(args);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
