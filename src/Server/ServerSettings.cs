/*
 * Turns configuration text into checked options for the room server and its directory agent. Read
 * starts from the defaults of RoomServerOptions, overrides them key by key and then gathers the
 * applications from two places. ReadDirectory works on that finished result and returns null when
 * no directory is configured. Numbers pass through Int, or through ParseApps for the compact list,
 * and a value that does not fit throws a FormatException, which Main prints before it exits.
 */
using System.Globalization;
using Breachline.Net;
using Breachline.Net.Directory;
using Breachline.Net.Server;
using Microsoft.Extensions.Configuration;

namespace Breachline.Server;

/// <summary>Reads the RoomServer configuration section into server options.</summary>
internal static class ServerSettings
{
    /// <summary>
    /// The first bad value throws, so a caller gets complete options or none. The statistics
    /// interval comes back separately because it is not part of RoomServerOptions.
    /// </summary>
    public static RoomServerOptions Read(IConfiguration section, out int statsSeconds)
    {
        var o = new RoomServerOptions();
        // Only a missing key keeps the default; an empty string replaces it and is then rejected
        // by the address check below.
        o.BindAddress = section["BindAddress"] ?? o.BindAddress;
        // Port 0 is allowed and means the port is picked at start, which ReadDirectory has to take
        // into account.
        o.Port = Int(section, "Port", o.Port, 0, 65535);
        // Read before the applications, which fall back to it when they have no limit of their
        // own. Its own fallback is a literal 0, unlike the neighbouring keys, which keep the value
        // from RoomServerOptions.
        o.DefaultUserLimit = Int(section, "DefaultUserLimit", 0, 0, int.MaxValue);
        o.MaxConnections = Int(section, "MaxConnections", o.MaxConnections, 1, 100_000);
        o.MaxConnectionsPerAddress = Int(section, "MaxConnectionsPerAddress", o.MaxConnectionsPerAddress, 1, 100_000);
        o.MaxConnectAttemptsPerSecond = Int(section, "MaxConnectAttemptsPerSecond", o.MaxConnectAttemptsPerSecond, 1, 1_000_000);
        // The ceiling comes from the wire protocol, so configuration cannot raise rooms above what
        // the protocol allows.
        o.MaxPlayersPerRoom = Int(section, "MaxPlayersPerRoom", o.MaxPlayersPerRoom, 1, Breachline.Net.Wire.Protocol.MaxRoomPlayers);
        o.MaxRoomsPerSpace = Int(section, "MaxRoomsPerSpace", o.MaxRoomsPerSpace, 1, 1_000_000);
        o.DisconnectTimeoutMs = Int(section, "DisconnectTimeoutMs", o.DisconnectTimeoutMs, 500, 600_000);
        o.UpdateTimeMs = Int(section, "UpdateTimeMs", o.UpdateTimeMs, 1, 100);
        o.MaxMessagesPerSecond = Int(section, "MaxMessagesPerSecond", o.MaxMessagesPerSecond, 1, 1_000_000);
        o.MaxBytesPerSecond = Int(section, "MaxBytesPerSecond", o.MaxBytesPerSecond, 256, int.MaxValue);
        o.MaxStrikes = Int(section, "MaxStrikes", o.MaxStrikes, 1, 1_000_000);
        o.MaxJoinsPerSecond = Int(section, "MaxJoinsPerSecond", o.MaxJoinsPerSecond, 1, 1_000_000);
        o.SendQueueLength = Int(section, "SendQueueLength", o.SendQueueLength, 1, 1_000_000);
        o.MaxQueuedBytesPerPeer = Int(section, "MaxQueuedBytesPerPeer", o.MaxQueuedBytesPerPeer, 4096, int.MaxValue);
        o.MaxQueuedBytesTotal = Int(section, "MaxQueuedBytesTotal", o.MaxQueuedBytesTotal, 4096, int.MaxValue);
        o.MaxObjectsPerRoom = Int(section, "MaxObjectsPerRoom", o.MaxObjectsPerRoom, 1, 1_000_000);
        o.MaxCachedEventsPerRoom = Int(section, "MaxCachedEventsPerRoom", o.MaxCachedEventsPerRoom, 1, 1_000_000);
        o.MaxCachedBytesPerRoom = Int(section, "MaxCachedBytesPerRoom", o.MaxCachedBytesPerRoom, 4096, int.MaxValue);
        o.MaxCachedEventsPerPlayer = Int(section, "MaxCachedEventsPerPlayer", o.MaxCachedEventsPerPlayer, 1, 1_000_000);
        o.MaxCachedBytesPerPlayer = Int(section, "MaxCachedBytesPerPlayer", o.MaxCachedBytesPerPlayer, 4096, int.MaxValue);
        o.MaxCachedBytesTotal = Int(section, "MaxCachedBytesTotal", o.MaxCachedBytesTotal, 4096, int.MaxValue);
        // Zero is valid and turns the periodic log line off in RoomService; the upper bound is one
        // day.
        statsSeconds = Int(section, "StatsIntervalSeconds", 60, 0, 86_400);
        // Only literal IPv4 or IPv6 addresses pass; a host name such as localhost is rejected.
        if (!System.Net.IPAddress.TryParse(o.BindAddress, out _)) throw new FormatException($"BindAddress '{o.BindAddress}' is not an IP address");

        foreach (var child in section.GetSection("Applications").GetChildren())
        {
            string id = child["Id"] ?? "";
            if (id.Length == 0) throw new FormatException($"RoomServer:Applications:{child.Key} has no Id");
            // Each application may set its own limit and otherwise takes the default one read
            // above.
            o.Applications.Add(new ApplicationOptions { Id = id, UserLimit = Int(child, "UserLimit", o.DefaultUserLimit, 0, int.MaxValue) });
        }
        // Entries from the Apps string are added after those of the Applications section and do
        // not replace them; an id given in both is listed twice.
        foreach (var app in ParseApps(section["Apps"], o.DefaultUserLimit)) o.Applications.Add(app);
        return o;
    }

    /// <summary>
    /// The "Directory" section: with no Addresses the server stands alone, as it always has. With them it registers
    /// with the directory as Advertise (default: its bind address and port) in Region (0 Asia, 1 US, 2 EU, or the name).
    /// </summary>
    public static DirectoryAgentOptions? ReadDirectory(IConfiguration section, RoomServerOptions server)
    {
        string? addresses = section["Addresses"];
        // The other Directory keys are neither read nor checked in this case.
        if (string.IsNullOrWhiteSpace(addresses)) return null;
        if (!DirectoryClient.TryParseList(addresses, DirectorySettingsDefaults.Port, out var list))
            throw new FormatException($"Directory:Addresses '{addresses}' is not a list of host:port");
        string advertise = section["Advertise"] ?? "";
        if (advertise.Length == 0)
        {
            // A wildcard address tells the server where to listen but gives clients nothing to
            // connect to, so it cannot stand in for Advertise.
            if (server.BindAddress is "0.0.0.0" or "::") throw new FormatException("Directory:Advertise is needed when the server binds every address");
            if (server.Port == 0) throw new FormatException("Directory:Advertise is needed when the port is picked at start");
            advertise = $"{server.BindAddress}:{server.Port}";
        }
        // The host part must be a literal IP address; a name is refused even if the text otherwise
        // parses.
        if (!ServerAddress.TryParse(advertise, server.Port, out var advertised) || !System.Net.IPAddress.TryParse(advertised.Host, out _))
            throw new FormatException($"Directory:Advertise '{advertise}' is not ip:port");
        string regionText = section["Region"] ?? "";
        // The position of the name is the region number, whatever its case: "us" gives 1. Without
        // a match the result is -1 and the text is tried as a number, so "2" gives 2, a missing
        // key gives 0 and an unknown name throws.
        int region = Array.FindIndex(RegionNames, n => string.Equals(n, regionText, StringComparison.OrdinalIgnoreCase));
        if (region < 0) region = Int(section, "Region", 0, 0, Matchmaking.Regions - 1);
        // The application ids are copied here, so Read must already have filled the list; later
        // additions would not reach the directory.
        return new DirectoryAgentOptions
        {
            Directories = list,
            Advertise = advertised,
            Region = region,
            Capacity = server.MaxConnections,
            Applications = server.Applications.Select(a => a.Id).ToList(),
            HeartbeatMs = Int(section, "HeartbeatMs", 1000, 100, 60_000),
        };
    }

    /// <summary>
    /// The order matters: each index is the region number sent to the directory, so reordering
    /// would move servers to another region.
    /// </summary>
    private static readonly string[] RegionNames = ["Asia", "US", "EU"];

    private static class DirectorySettingsDefaults
    {
        public const int Port = 27_460;
    }

    /// <summary>"id[=limit],id2[=limit]": the compact command-line form of the application list.</summary>
    public static List<ApplicationOptions> ParseApps(string? text, int defaultLimit)
    {
        // With a default limit of 0, "a=10, b" gives a with limit 10 and b with limit 0.
        var list = new List<ApplicationOptions>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        // Stray commas and blank entries are dropped, so "a, ,b," yields two applications.
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            string id = eq < 0 ? part : part[..eq].Trim();
            int limit = defaultLimit;
            // NumberStyles.None takes digits only, so "a=-5", "a=+5" and "a=" all throw. The split
            // is at the first equals sign, so "a=5=6" throws as well.
            if (eq >= 0 && (!int.TryParse(part.AsSpan(eq + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out limit)))
                throw new FormatException($"bad user limit in '{part}'");
            // Reached by an entry such as "=5", which has a limit but no id.
            if (id.Length == 0) throw new FormatException($"empty application id in '{text}'");
            list.Add(new ApplicationOptions { Id = id, UserLimit = limit });
        }
        return list;
    }

    /// <summary>
    /// Both bounds are inclusive. The fallback is returned as it is, without a range check.
    /// </summary>
    private static int Int(IConfiguration c, string key, int fallback, int min, int max)
    {
        string? s = c[key];
        if (string.IsNullOrWhiteSpace(s)) return fallback;
        // A number too large for an int fails to parse and so gets the same message as one out of
        // range.
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new FormatException($"{key} must be a whole number from {min} to {max}, not '{s}'");
        return v;
    }
}
