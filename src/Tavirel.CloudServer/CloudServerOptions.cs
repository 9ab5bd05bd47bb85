using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tavirel.CloudServer;

/// <summary>How the server runs: its data, its addresses and its limits (each exceeded limit is a clear refusal).</summary>
public sealed class CloudServerOptions
{
    /// <summary>The folder of the embedded cloud file and its credentials file (used when <see cref="Postgres"/> is empty).</summary>
    public string? DataFolder { get; set; }

    /// <summary>A PostgreSQL connection string; when set, the data lives there instead.</summary>
    public string? Postgres { get; set; }

    /// <summary>The addresses to listen on, separated by ";".</summary>
    public string Urls { get; set; } = "http://127.0.0.1:8700";

    public int MaxWritesPerBatch { get; set; } = 500;

    /// <summary>The largest request body, in bytes.</summary>
    public long MaxRequestBytes { get; set; } = 1024 * 1024;

    /// <summary>The largest message a client may send on the listener connection, in bytes.</summary>
    public long MaxHubMessageBytes { get; set; } = 64 * 1024;

    public int SignUpsPerMinutePerAddress { get; set; } = 30;

    public int TokensPerMinutePerAddress { get; set; } = 600;

    /// <summary>Sustained writes per second per account; bursts up to <see cref="WriteBurstPerAccount"/>.</summary>
    public int WritesPerSecondPerAccount { get; set; } = 20;

    public int WriteBurstPerAccount { get; set; } = 100;

    public int MaxListenersPerConnection { get; set; } = 64;

    /// <summary>Listeners of one account over all its connections.</summary>
    public int MaxListenersPerAccount { get; set; } = 128;

    /// <summary>Listener connections one account may keep open at once.</summary>
    public int MaxConnectionsPerAccount { get; set; } = 8;

    /// <summary>
    /// Bytes of messages waiting for one slow connection before it is closed (it gets the current
    /// content on return): counted in bytes, since one message may carry a whole batch's documents.
    /// </summary>
    public long MaxQueuedBytesPerConnection { get; set; } = 16 * 1024 * 1024;

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Reverse proxies (addresses or networks) whose X-Forwarded-For and X-Forwarded-Proto are
    /// believed; from anyone else those headers are ignored. Empty: none is.
    /// </summary>
    public List<IPNetwork> TrustedProxies { get; } = [];

    /// <summary>Reads "--name value" pairs; unknown names are refused so a typo never starts a server with defaults.</summary>
    public static CloudServerOptions Parse(string[] args)
    {
        var options = new CloudServerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length)
            {
                throw new ArgumentException($"{name} needs a value.");
            }

            var value = args[++i];
            int Number() => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n
                : throw new ArgumentException($"{name} needs a positive whole number, not \"{value}\".");
            switch (name)
            {
                case "--urls": options.Urls = value; break;
                case "--data": options.DataFolder = value; break;
                case "--postgres": options.Postgres = value; break;
                case "--max-batch-writes": options.MaxWritesPerBatch = Number(); break;
                case "--max-request-bytes": options.MaxRequestBytes = Number(); break;
                case "--signups-per-minute": options.SignUpsPerMinutePerAddress = Number(); break;
                case "--tokens-per-minute": options.TokensPerMinutePerAddress = Number(); break;
                case "--writes-per-second": options.WritesPerSecondPerAccount = Number(); break;
                case "--write-burst": options.WriteBurstPerAccount = Number(); break;
                case "--max-listeners": options.MaxListenersPerConnection = Number(); break;
                case "--trusted-proxies": options.TrustedProxies.AddRange(value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Network)); break;
                case "--max-account-listeners": options.MaxListenersPerAccount = Number(); break;
                case "--max-account-connections": options.MaxConnectionsPerAccount = Number(); break;
                case "--max-queued-bytes": options.MaxQueuedBytesPerConnection = Number(); break;
                default: throw new ArgumentException($"Unknown option {name}.");
            }
        }

        if (string.IsNullOrWhiteSpace(options.DataFolder) && string.IsNullOrWhiteSpace(options.Postgres))
        {
            throw new ArgumentException("Give --data <folder> (embedded file) or --postgres \"Host=...;Database=...\".");
        }

        return options;
    }

    /// <summary>"10.0.0.5" (one address) or "10.0.0.0/8" (a network).</summary>
    internal static IPNetwork Network(string text)
    {
        if (IPNetwork.TryParse(text, out var network))
        {
            return network;
        }

        return IPAddress.TryParse(text, out var address)
            ? new IPNetwork(address, address.AddressFamily == AddressFamily.InterNetworkV6 ? 128 : 32)
            : throw new ArgumentException($"--trusted-proxies takes addresses or networks (10.0.0.5, 10.0.0.0/8), not \"{text}\".");
    }
}
