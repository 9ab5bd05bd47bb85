/*
 * Picks the run by the first argument: a known driver name starts that driver and returns its exit
 * code, while anything else, no argument included, goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Tavirel.Benchmarks;

// Drivers measure what BenchmarkDotNet cannot: several processes, frames paced in real time.
switch (args.FirstOrDefault())
{
    case "server-latency" or "server-load" or "server-listener-cap":
        // Passes the whole array, since ServerLoad reads the mode from args[0].
        return await ServerLoad.RunAsync(args);
    case "bare-endpoint":
        return await BareEndpoint.RunAsync(args);
    case "like-match":
        return LikeMatchDriver.Run(args[1..]);
    case "window-start":
        return WindowDriver.Start(args[1..]);
    case "window-idle":
        return WindowDriver.Idle(args[1..]);
    case "like-match-partner":
        return LikeMatchDriver.RunPartner(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
