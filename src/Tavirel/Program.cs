using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Raylib;

if (LaunchArguments.WantsHelp(args))
{
    Console.WriteLine(LaunchArguments.Usage);
    return 0;
}

var (arguments, error) = LaunchArguments.Parse(args);
if (arguments is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(LaunchArguments.Usage);
    return 2;
}

var folders = ProfileFolders.ForProfile(arguments.Profile);
if (!folders.TryEnsureCreated(out var folderProblem))
{
    Console.Error.WriteLine(folderProblem);
    return 4;
}

// One window per profile: a second launch hands its address to the running one.
var socketPath = SingleInstanceChannel.SocketPathFor(folders.PersistentDataPath);
using var channel = SingleInstanceChannel.TryStart(socketPath, arguments.LaunchAddress, out var handOverFailure);
if (handOverFailure is not null)
{
    Console.Error.WriteLine(handOverFailure);
    return 5;
}

if (channel is null)
{
    Console.WriteLine(string.IsNullOrEmpty(arguments.LaunchAddress)
        ? $"Tavirel is already running for profile '{arguments.Profile}'; this launch had no address to hand over, so it leaves that window as it is."
        : $"Tavirel is already running for profile '{arguments.Profile}'; the address was handed to it.");
    return 0;
}

if (channel.Problem is { } handOverProblem)
{
    Console.Error.WriteLine(handOverProblem);
}

if (WindowHost.MissingDisplay() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 3;
}

// Before the scene exists, so a display that cannot be reached counts no launch.
if (X11Display.Unreachable() is { } badDisplay)
{
    Console.Error.WriteLine(badDisplay);
    return 1;
}

var options = new HostOptions
{
    Folders = folders,
    LogToConsole = true,
    LaunchAddress = arguments.LaunchAddress,
};
var dashboard = arguments.App == LaunchArguments.Dashboard;
var host = new WindowHost(options, new WindowOptions
{
    Title = dashboard ? Tavirel.App.Fuel.CarboleneScene.DisplayName : "Tavirel",
    Background = dashboard ? 0xEEF2F6u : 0xFAF6F1u,
    MaxFrames = arguments.Frames,
    ScreenshotPath = arguments.ScreenshotPath,
});
channel.Trouble += host.Log.Warning;
channel.Received += address =>
{
    if (address.Length > 0)
    {
        host.ReceiveDeepLink(address);
    }
};

var config = AppConfig.Load(options.AssetsPath, host.Log);
host.LoadScene(() =>
{
    if (dashboard)
    {
        var scene = Tavirel.App.Fuel.CarboleneScene.Build(config);
#if DEBUG
        if (Tavirel.DashboardDemo.IsWanted(Environment.GetEnvironmentVariable))
        {
            Tavirel.DashboardDemo.Create(Environment.GetEnvironmentVariable, scene);
        }
#endif
        return;
    }

    TavirelScene.Build(config);
#if DEBUG
    if (Tavirel.DevelopmentDemo.IsWanted(Environment.GetEnvironmentVariable))
    {
        Tavirel.DevelopmentDemo.Create(Environment.GetEnvironmentVariable);
    }
#endif
});
try
{
    return host.Run();
}
catch (Exception e)
{
    // The last line of defence: one clear line and an exit code, not a crash dump.
    Console.Error.WriteLine($"Tavirel stopped after an unexpected error: {e}");
    return 70;
}
