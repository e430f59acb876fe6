using System.Globalization;

namespace Breachline.Net;

/// <summary>Where a region's server lives: host and port from deployment settings.</summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    /// <summary>Parses "host:port" (or a bare host, which takes <paramref name="defaultPort"/>).</summary>
    public static bool TryParse(string? text, int defaultPort, out ServerAddress address)
    {
        address = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        if (colon < 0) { address = new ServerAddress(text, defaultPort); return true; }
        if (colon == 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            return false;
        address = new ServerAddress(text[..colon], port);
        return true;
    }

    public override string ToString() => $"{Host}:{Port}";
}

/// <summary>The matchmaking rules of the connection step, as pure functions the game and tests share.</summary>
public static class Matchmaking
{
    public const string QuickPlayCode = "00000";
    public const string EmptyCodeReplacement = "11111";
    public const int Regions = 3;       // 0 Asia, 1 US, 2 EU
    /// <summary>"LobbyServer" takes 0..2: 0 is the region's primary application, 1 and 2 both its secondary.</summary>
    public const int LobbyServers = 3;

    /// <summary>An empty code connects as "11111" (the caller stores the result back).</summary>
    public static string NormalizeCode(string? code) => string.IsNullOrEmpty(code) ? EmptyCodeReplacement : code;

    /// <summary>Codes starting with "0" are quick play, which spreads over the per-region applications.</summary>
    public static bool IsQuickPlay(string code) => code.Length > 0 && code[0] == '0';

    /// <summary>Version text: players meet only when it is identical, so the code makes a private space.</summary>
    public static string VersionText(int version, int sceneIndex, string code) =>
        version.ToString(CultureInfo.InvariantCulture) + "." + sceneIndex.ToString(CultureInfo.InvariantCulture) + code;

    /// <summary>After a user-limit report: 0 → 1 → 2 → 0, so the next attempt uses another application.</summary>
    public static int NextLobbyServer(int lobbyServer) => lobbyServer > 1 ? 0 : lobbyServer + 1;

    /// <summary>
    /// The application for a connection. Quick play takes an entry of the six-entry table, two per
    /// region in region order (primary, secondary); any other code takes the default application,
    /// and so do out-of-range regions or lobby servers.
    /// </summary>
    public static string Application(string code, int region, int lobbyServer, IReadOnlyList<string> quickPlayApps, string defaultApp)
    {
        if (!IsQuickPlay(code)) return defaultApp;
        if (region is < 0 or >= Regions || lobbyServer is < 0 or >= LobbyServers) return defaultApp;
        int i = region * 2 + (lobbyServer == 0 ? 0 : 1);
        return i < quickPlayApps.Count && !string.IsNullOrEmpty(quickPlayApps[i]) ? quickPlayApps[i] : defaultApp;
    }

    /// <summary>True for the 36-character 8-4-4-4-12 hexadecimal form of the service application ids.</summary>
    public static bool IsApplicationId(string id)
    {
        if (id.Length != 36) return false;
        for (int i = 0; i < 36; i++)
        {
            char c = id[i];
            bool dash = i is 8 or 13 or 18 or 23;
            if (dash ? c != '-' : !char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }
}
