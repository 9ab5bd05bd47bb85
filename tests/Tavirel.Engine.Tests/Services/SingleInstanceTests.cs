using Tavirel.Engine;

namespace Tavirel.Engine.Tests.Services;

public sealed class SingleInstanceTests
{
    [Fact]
    public void A_second_launch_hands_its_address_to_the_running_instance_as_a_deep_link()
    {
        using var host = HeadlessHost.Create();
        var socket = SingleInstanceChannel.SocketPathFor(host.Folders.PersistentDataPath);
        using var first = SingleInstanceChannel.TryStart(socket, null);
        Assert.NotNull(first);
        first!.Received += host.ReceiveDeepLink;

        var links = new List<string>();
        host.DeepLinkActivated += links.Add;
        Assert.Null(SingleInstanceChannel.TryStart(socket, "https://tavirel.app/?inviterUserId=abc"));

        Assert.True(host.RunUntilReal(() => links.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal("https://tavirel.app/?inviterUserId=abc", links[0]);
        Assert.Equal("https://tavirel.app/?inviterUserId=abc", host.AbsoluteUrl);
    }

    [Fact]
    public void A_stale_socket_file_from_a_crash_does_not_block_the_next_launch()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tavirel-stale-{Guid.NewGuid():N}.sock");
        File.WriteAllText(path, "");
        using var channel = SingleInstanceChannel.TryStart(path, null);
        Assert.NotNull(channel);
    }
}
