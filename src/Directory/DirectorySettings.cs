using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Breachline.DirectoryService;

/// <summary>One directory silo's settings (the "Directory" section, BREACHLINE_Directory__* variables or switches).</summary>
public sealed class DirectorySettings
{
    /// <summary>Where the small endpoint that clients and room servers speak listens.</summary>
    public string EndpointAddress { get; set; } = "127.0.0.1";
    public const int DefaultEndpointPort = 27_460;
    /// <summary>0 picks a free port (tests read it back from the endpoint).</summary>
    public int EndpointPort { get; set; } = DefaultEndpointPort;

    /// <summary>The address this silo's Orleans endpoints listen on and advertise to the other silos.</summary>
    public string SiloAddress { get; set; } = "127.0.0.1";
    public int SiloPort { get; set; } = 11_111;
    public int GatewayPort { get; set; } = 30_000;
    /// <summary>Localhost clustering only: the first silo's port, or 0 when this silo is the first.</summary>
    public int PrimarySiloPort { get; set; }
    public string ClusterId { get; set; } = "breachline";
    public string ServiceId { get; set; } = "breachline-directory";
    /// <summary>A StackExchange.Redis connection string. Set: Redis clustering and state. Empty: localhost clustering, state in memory.</summary>
    public string Redis { get; set; } = "";

    /// <summary>A room server silent this long is dropped with its rooms.</summary>
    public int DropAfterMs { get; set; } = 3000;
    /// <summary>A new room's server is held for its space this long, so everyone who asks before the room exists goes to the same one.</summary>
    public int ReservationMs { get; set; } = 10_000;
    /// <summary>Placement requests per second from one address, bursts of twice this.</summary>
    public int PlaceRatePerSecond { get; set; } = 20;
    public int MaxConnectionsPerAddress { get; set; } = 64;
    public int MaxConnections { get; set; } = 20_000;
    /// <summary>A client connection with nothing to say is closed after this.</summary>
    public int IdleTimeoutMs { get; set; } = 10_000;
    /// <summary>How long one placement may wait on the grains before the client hears "unavailable".</summary>
    public int GrainTimeoutMs { get; set; } = 3000;
    /// <summary>Orleans' own failure detection: how soon a dead silo is declared dead (probe timeout, ms).</summary>
    public int SiloProbeTimeoutMs { get; set; } = 1000;

    public bool UsesRedis => Redis.Length > 0;

    public static DirectorySettings Read(IConfiguration section)
    {
        var s = new DirectorySettings();
        s.EndpointAddress = Address(section, "EndpointAddress", s.EndpointAddress);
        s.EndpointPort = Int(section, "EndpointPort", s.EndpointPort, 0, 65535);
        s.SiloAddress = Address(section, "SiloAddress", s.SiloAddress);
        s.SiloPort = Int(section, "SiloPort", s.SiloPort, 1, 65535);
        s.GatewayPort = Int(section, "GatewayPort", s.GatewayPort, 1, 65535);
        s.PrimarySiloPort = Int(section, "PrimarySiloPort", s.PrimarySiloPort, 0, 65535);
        s.ClusterId = Text(section, "ClusterId", s.ClusterId);
        s.ServiceId = Text(section, "ServiceId", s.ServiceId);
        s.Redis = section["Redis"]?.Trim() ?? "";
        s.DropAfterMs = Int(section, "DropAfterMs", s.DropAfterMs, 500, 600_000);
        s.ReservationMs = Int(section, "ReservationMs", s.ReservationMs, 100, 600_000);
        s.PlaceRatePerSecond = Int(section, "PlaceRatePerSecond", s.PlaceRatePerSecond, 1, 1_000_000);
        s.MaxConnectionsPerAddress = Int(section, "MaxConnectionsPerAddress", s.MaxConnectionsPerAddress, 1, 1_000_000);
        s.MaxConnections = Int(section, "MaxConnections", s.MaxConnections, 1, 1_000_000);
        s.IdleTimeoutMs = Int(section, "IdleTimeoutMs", s.IdleTimeoutMs, 100, 600_000);
        s.GrainTimeoutMs = Int(section, "GrainTimeoutMs", s.GrainTimeoutMs, 100, 60_000);
        s.SiloProbeTimeoutMs = Int(section, "SiloProbeTimeoutMs", s.SiloProbeTimeoutMs, 100, 60_000);
        return s;
    }

    private static string Address(IConfiguration c, string key, string fallback)
    {
        string? v = c[key];
        if (string.IsNullOrWhiteSpace(v)) return fallback;
        if (!IPAddress.TryParse(v.Trim(), out _)) throw new FormatException($"{key} '{v}' is not an IP address");
        return v.Trim();
    }

    private static string Text(IConfiguration c, string key, string fallback)
    {
        string? v = c[key];
        return string.IsNullOrWhiteSpace(v) ? fallback : v.Trim();
    }

    private static int Int(IConfiguration c, string key, int fallback, int min, int max)
    {
        string? v = c[key];
        if (string.IsNullOrWhiteSpace(v)) return fallback;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new FormatException($"{key} must be a whole number from {min} to {max}, not '{v}'");
        return n;
    }
}
