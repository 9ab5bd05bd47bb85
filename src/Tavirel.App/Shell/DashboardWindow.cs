using System.Diagnostics;
using System.Reflection;
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>Starts the fuel-price dashboard as the program's other product, in a window and process of its own.</summary>
public static class DashboardWindow
{
    public static bool Open(EngineLog log)
    {
        var program = Environment.ProcessPath;
        if (string.IsNullOrEmpty(program))
        {
            return false;
        }

        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        // Run through the dotnet host, the program is the entry assembly.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet" && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
        {
            start.ArgumentList.Add(entry);
        }

        start.ArgumentList.Add("--app");
        start.ArgumentList.Add(LaunchArguments.Dashboard);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"The dashboard could not be started: {e.Message}");
            return false;
        }
    }
}
