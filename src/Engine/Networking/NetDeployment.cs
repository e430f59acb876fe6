using System.Text.Json;
using Breachline.Net;

namespace Breachline.Engine.Networking;

/// <summary>
/// Where the room servers are: one address per region, and the service applications. Read from a small
/// JSON file shipped next to the game ("net.json"); a missing file means every region plays on this
/// machine. BREACHLINE_SERVER ("host:port") points every region at one server, for a test deployment.
/// </summary>
public sealed class NetDeployment
{
    public const string FileName = "net.json";
    public const string ServerVariable = "BREACHLINE_SERVER";
    public static readonly string[] RegionNames = ["Asia", "US", "EU"];

    /// <summary>"host:port" per region (0 Asia, 1 US, 2 EU); empty means the local server on loopback.</summary>
    public string[] RegionAddresses { get; } = ["", "", ""];

    /// <summary>Quick play's applications, two per region in region order: primary, then secondary.</summary>
    public string[] QuickPlayApplications { get; } =
    [
        "b7e1c0de-0000-4000-8000-000000000001", "b7e1c0de-0000-4000-8000-000000000002",
        "b7e1c0de-0000-4000-8000-000000000003", "b7e1c0de-0000-4000-8000-000000000004",
        "b7e1c0de-0000-4000-8000-000000000005", "b7e1c0de-0000-4000-8000-000000000006",
    ];

    /// <summary>The application of every room code that is not quick play.</summary>
    public string DefaultApplication { get; set; } = "b7e1c0de-0000-4000-8000-000000000000";

    /// <summary>The region used when the stored region is out of range.</summary>
    public int DefaultRegion { get; set; } = 2;

    /// <summary>
    /// Port of the room server a copy of the game hosts, or finds, on this machine when a region has no
    /// address. Only a test or a second install on the same machine needs another one.
    /// </summary>
    public int LocalPort { get; set; } = Breachline.Net.Server.RoomServerOptions.DefaultPort;

    /// <summary>What went wrong reading the file, if anything; the defaults stand in for what could not be read.</summary>
    public string? Problem { get; private set; }

    public string RegionAddress(int region) => (uint)region < RegionAddresses.Length ? RegionAddresses[region] : RegionAddresses[DefaultRegion];

    /// <summary>The service settings a connection starts from: the default application and region.</summary>
    public NetServiceSettings ServiceSettings() => new() { ApplicationId = DefaultApplication, PreferredRegion = DefaultRegion };

    public string Application(string code, int region, int lobbyServer) =>
        Matchmaking.Application(code, region, lobbyServer, QuickPlayApplications, DefaultApplication);

    /// <summary>Reads the file at <paramref name="path"/> (absent is fine), then the environment override.</summary>
    public static NetDeployment Load(string path, Func<string, string?>? env = null)
    {
        var d = new NetDeployment();
        if (File.Exists(path))
        {
            try { d.Apply(File.ReadAllText(path)); }
            catch (Exception e) when (e is JsonException or IOException or FormatException or InvalidOperationException)
            {
                d.Problem = $"{Path.GetFileName(path)}: {e.Message}";
            }
        }
        string? one = (env ?? Environment.GetEnvironmentVariable)(ServerVariable);
        if (!string.IsNullOrWhiteSpace(one))
        {
            if (ServerAddress.TryParse(one, Breachline.Net.Server.RoomServerOptions.DefaultPort, out _))
                for (int i = 0; i < d.RegionAddresses.Length; i++) d.RegionAddresses[i] = one.Trim();
            else d.Problem = $"{ServerVariable}: '{one}' is not host:port";
        }
        return d;
    }

    /// <summary>{"regions": {"Asia": "host:port", ...}, "defaultApplication": "...", "quickPlayApplications": [six ids]}</summary>
    internal void Apply(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.TryGetProperty("regions", out var regions))
        {
            foreach (var p in regions.EnumerateObject())
            {
                int i = Array.FindIndex(RegionNames, n => string.Equals(n, p.Name, StringComparison.OrdinalIgnoreCase));
                if (i < 0) throw new FormatException($"unknown region '{p.Name}'");
                string addr = p.Value.GetString() ?? "";
                if (addr.Length > 0 && !ServerAddress.TryParse(addr, Breachline.Net.Server.RoomServerOptions.DefaultPort, out _))
                    throw new FormatException($"region {p.Name}: '{addr}' is not host:port");
                RegionAddresses[i] = addr.Trim();
            }
        }
        if (root.TryGetProperty("defaultApplication", out var def))
            DefaultApplication = CheckId(def.GetString());
        if (root.TryGetProperty("quickPlayApplications", out var apps))
        {
            if (apps.GetArrayLength() != QuickPlayApplications.Length)
                throw new FormatException($"quickPlayApplications needs {QuickPlayApplications.Length} entries");
            int i = 0;
            foreach (var a in apps.EnumerateArray()) QuickPlayApplications[i++] = CheckId(a.GetString());
        }
    }

    private static string CheckId(string? id) =>
        id is not null && Matchmaking.IsApplicationId(id) ? id : throw new FormatException($"'{id}' is not an application id (8-4-4-4-12 hex)");
}
