/*
 * Parses whole command lines with LaunchArguments.Parse and checks the pair it returns: arguments
 * with a null error, or null arguments with an error text.
 */
using Tavirel.App.Shell;

namespace Tavirel.App.Tests.Shell;

public sealed class LaunchArgumentsTests
{
    [Theory]
    [InlineData("", "default", "", null, null)]
    [InlineData("--profile alice", "alice", "", null, null)]
    [InlineData("--profile bob https://tavirel.app/?inviterUserId=x", "bob", "https://tavirel.app/?inviterUserId=x", null, null)]
    [InlineData("--frames 30 --screenshot out.png", "default", "", 30, "out.png")]
    public void Valid_command_lines(string line, string profile, string address, int? frames, string? shot)
    {
        var (args, error) = LaunchArguments.Parse(Split(line));
        Assert.Null(error);
        // The comparison is by value. The constructor gets no app here, so a line without --app
        // must also yield the constructor's default app.
        Assert.Equal(new LaunchArguments(profile, address, frames, shot), args);
    }

    /// <summary>
    /// Without --profile, the app carbolene uses a profile of the same name, while tavirel keeps
    /// "default". A profile given on the line wins over both.
    /// </summary>
    [Theory]
    [InlineData("--app carbolene", "carbolene", "carbolene")]
    [InlineData("--app carbolene --profile pump", "carbolene", "pump")]
    [InlineData("--app tavirel", "tavirel", "default")]
    public void The_dashboard_runs_in_a_profile_of_its_own(string line, string app, string profile)
    {
        var (args, error) = LaunchArguments.Parse(Split(line));
        Assert.Null(error);
        Assert.Equal(app, args!.App);
        Assert.Equal(profile, args.Profile);
    }

    /// <summary>
    /// The cases cover options without their value, an unknown app or option, a profile with path
    /// characters, frame counts below one and two loose words.
    /// </summary>
    [Theory]
    [InlineData("--app")]
    [InlineData("--app petrol")]
    [InlineData("--profile")]
    [InlineData("--profile ../x")]
    [InlineData("--frames 0")]
    [InlineData("--frames -3")]
    [InlineData("--screenshot")]
    [InlineData("--nope")]
    [InlineData("a b")]
    public void Bad_command_lines_give_an_error(string line)
    {
        var (args, error) = LaunchArguments.Parse(Split(line));
        Assert.Null(args);
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Empty pieces are dropped, so an empty line gives no arguments at all. There is no quoting,
    /// so a case cannot hold an argument with a space in it.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
