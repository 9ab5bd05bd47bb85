/*
 * Tests RemoteConfigClient against both kinds of source it reads, a file path and an HTTP address:
 * typed values, failures, size and time limits, and the cache age. Fetching only stores an answer;
 * GetValue keeps its earlier values until ActivateAsync puts the new ones in use. Served registers
 * an answer at /rc on the local server and returns the address to give the client. The cache age
 * follows the fake clock, whereas timeouts run in real time. Each test has its own server and
 * folder, which Dispose removes.
 */
using Tavirel.App.Tests.Support;

namespace Tavirel.Engine.Tests.Services;

/// <summary>The remote configuration client against a file and a real HTTP server on 127.0.0.1.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly FakeDeviceClock _clock = new();
    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavirel-tests", Guid.NewGuid().ToString("N"));

    public RemoteConfigTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static readonly Dictionary<string, object> Defaults = new() { ["ImageAnimalActif"] = 0L, ["Titre"] = "défaut" };

    private string Served(string body, int status = 200, TimeSpan delay = default)
    {
        _server.Route("/rc", status, body, delay);
        return _server.BaseAddress + "rc";
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Defaults_until_activated_then_the_fetched_values_typed(bool overHttp)
    {
        const string json = "{\"ImageAnimalActif\": 1, \"Ratio\": 2.5, \"Actif\": true}";
        var file = Path.Combine(_folder, "rc.json");
        File.WriteAllText(file, json);
        var client = new RemoteConfigClient(overHttp ? Served(json) : file, _clock);
        await client.SetDefaultsAsync(Defaults);

        await client.FetchAsync(TimeSpan.Zero);
        // The default 0 is still read after the fetch. ActivateAsync returns true when it brings
        // new values in, and false at the end of the test, when nothing new was fetched.
        Assert.Equal(0L, client.GetValue("ImageAnimalActif").LongValue);
        Assert.True(await client.ActivateAsync());

        // A number is kept as its text, "1", and converted when read. "Titre" is missing from the
        // answer and falls back to its default; "Absent" is in neither, so it gives 0 with the
        // source Static.
        Assert.Equal(new RemoteConfigValue("1", RemoteConfigValueSource.Remote), client.GetValue("ImageAnimalActif"));
        Assert.Equal(1L, client.GetValue("ImageAnimalActif").LongValue);
        Assert.Equal(2.5, client.GetValue("Ratio").DoubleValue);
        Assert.True(client.GetValue("Actif").BooleanValue);
        Assert.Equal(("défaut", RemoteConfigValueSource.Default), (client.GetValue("Titre").StringValue, client.GetValue("Titre").Source));
        Assert.Equal((0L, RemoteConfigValueSource.Static), (client.GetValue("Absent").LongValue, client.GetValue("Absent").Source));
        Assert.False(await client.ActivateAsync());
    }

    [Theory]
    [InlineData(500, "{}", "could not be fetched")]
    [InlineData(200, "[1, 2]", "not a JSON object")]
    [InlineData(200, "{\"ImageAnimalActif\": {\"a\": 1}}", "not a number, a text or a boolean")]
    [InlineData(200, "not json", "not JSON")]
    [InlineData(200, "big", "larger than")]
    [InlineData(200, "slow", "Request timeout")]
    public async Task A_fetch_that_fails_faults_its_task_and_leaves_the_values_read(int status, string body, string reason)
    {
        // "big" and "slow" are keywords, not bodies: the first builds JSON 9 characters over
        // MaxBodyLength, the second sends valid JSON after 3 seconds, well past its 300 ms
        // timeout.
        var served = body switch
        {
            "big" => "{\"k\": \"" + new string('x', RemoteConfigClient.MaxBodyLength) + "\"}",
            "slow" => "{}",
            _ => body,
        };
        var source = Served(served, status, body == "slow" ? TimeSpan.FromSeconds(3) : default);
        // Only the slow case may time out; a loaded machine must not turn the others into time-outs.
        var client = new RemoteConfigClient(source, _clock, timeout: body == "slow" ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromSeconds(10));
        await client.SetDefaultsAsync(Defaults);

        var error = await Assert.ThrowsAsync<RemoteConfigException>(() => client.FetchAsync(TimeSpan.Zero));

        Assert.Contains(reason, error.Message);
        // A failed fetch leaves nothing to activate, even when the body names a known key, as the
        // nested object case does.
        Assert.False(await client.ActivateAsync());
        Assert.Equal(0L, client.GetValue("ImageAnimalActif").LongValue);
    }

    [Fact]
    public async Task A_huge_answer_is_refused_without_being_read_whole()
    {
        // With no declared length, the client has to count while it reads. Spaces are valid
        // whitespace in JSON, so size is what must fail here, not syntax.
        var sent = _server.RouteStream("/huge", 512L * 1024 * 1024, (byte)' ', declareLength: false);
        var client = new RemoteConfigClient(_server.BaseAddress + "huge", _clock, timeout: TimeSpan.FromSeconds(60));

        var error = await Assert.ThrowsAsync<RemoteConfigException>(() => client.FetchAsync(TimeSpan.Zero));

        Assert.Equal($"The remote configuration is larger than {RemoteConfigClient.MaxBodyLength} characters.", error.Message);
        // Gives the server time to go on sending if the client were still reading; at most 64 of
        // the 512 MiB may have been sent.
        await Task.Delay(500);
        Assert.InRange(Interlocked.Read(ref sent.Value), 0, 64L * 1024 * 1024);
    }

    [SkippableFact]
    public async Task A_file_source_that_never_answers_times_out()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "FIFOs are a Unix thing");
        // Opening a FIFO for reading blocks until a writer opens it, so the timeout has to cover
        // the opening as well as the reading.
        var fifo = Path.Combine(_folder, "rc.fifo");
        using (var make = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            make.WaitForExit();
            Assert.Equal(0, make.ExitCode);
        }

        var client = new RemoteConfigClient(fifo, _clock, timeout: TimeSpan.FromMilliseconds(300));
        await client.SetDefaultsAsync(Defaults);
        var fetch = client.FetchAsync(TimeSpan.Zero);
        try
        {
            // The 30-second race turns a fetch that never ends into a failed assertion instead of
            // a hung run.
            Assert.Same(fetch, await Task.WhenAny(fetch, Task.Delay(TimeSpan.FromSeconds(30))));
            var error = await Assert.ThrowsAsync<RemoteConfigException>(() => fetch);
            Assert.Contains("Request timeout", error.Message);
            Assert.Equal(0L, client.GetValue("ImageAnimalActif").LongValue);
        }
        finally
        {
            // A writer that opens and closes lets the abandoned read end.
            await Task.Run(() => File.WriteAllText(fifo, "")).WaitAsync(TimeSpan.FromSeconds(5));
        }
    }

    [Fact]
    public async Task A_fetch_within_the_cache_age_asks_nothing_and_a_zero_age_always_asks()
    {
        var client = new RemoteConfigClient(Served("{\"ImageAnimalActif\": 1}"), _clock);
        await client.FetchAsync(TimeSpan.Zero);
        // Later counts are relative to this one. An age of one hour asks nothing while the clock
        // stands still, but asks again once it has moved two hours.
        var asked = _server.Requests;

        await client.FetchAsync(TimeSpan.FromHours(1));
        Assert.Equal(asked, _server.Requests);
        await client.FetchAsync(TimeSpan.Zero);
        Assert.Equal(asked + 1, _server.Requests);
        _clock.Advance(TimeSpan.FromHours(2));
        await client.FetchAsync(TimeSpan.FromHours(1));
        Assert.Equal(asked + 2, _server.Requests);
    }

    [Theory]
    [InlineData("relative/rc.json")]
    [InlineData("ftp://example.org/rc.json")]
    public async Task A_source_that_is_neither_a_full_path_nor_an_http_address_is_refused(string source)
    {
        // The constructor accepts such a source; the refusal comes from FetchAsync.
        var client = new RemoteConfigClient(source, _clock);
        await Assert.ThrowsAsync<RemoteConfigException>(() => client.FetchAsync(TimeSpan.Zero));
    }
}
