using System.Diagnostics;
using System.Text.Json;

namespace Breachline.Frontend;

/// <summary>
/// The two link buttons' addresses, deployment settings kept in the same "net.json" as the servers:
/// {"links": {"youtube": "https://...", "discord": "https://..."}}. Absent, the buttons only log.
/// </summary>
public sealed class MenuLinks
{
    public static readonly MenuLinks None = new("", "", null);

    private MenuLinks(string youtube, string discord, string? problem)
    {
        Youtube = youtube;
        Discord = discord;
        Problem = problem;
    }

    public string Youtube { get; }
    public string Discord { get; }
    public string? Problem { get; }

    /// <summary>Only http and https addresses go to the browser: a deployment file must not launch programs.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public static MenuLinks Load(string path)
    {
        if (!File.Exists(path)) return None;
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new MenuLinks("", "", $"{Path.GetFileName(path)}: {e.Message}");
        }
    }

    public static MenuLinks Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("links", out var links)
                || links.ValueKind != JsonValueKind.Object)
                return None;
            string youtube = Address(links, "youtube"), discord = Address(links, "discord");
            string? problem = null;
            if (youtube.Length > 0 && !IsWebAddress(youtube)) (youtube, problem) = ("", "youtube is not an http(s) address");
            if (discord.Length > 0 && !IsWebAddress(discord)) (discord, problem) = ("", "discord is not an http(s) address");
            return new MenuLinks(youtube, discord, problem);
        }
        catch (JsonException e)
        {
            return new MenuLinks("", "", "not valid JSON: " + e.Message);
        }
    }

    private static string Address(JsonElement links, string name) =>
        links.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()!.Trim() : "";
}

/// <summary>The desktop's own browser, started the way each system opens a document.</summary>
public sealed class SystemBrowser : ISystemBrowser
{
    public static readonly SystemBrowser Instance = new();

    public void Open(string address)
    {
        if (!MenuLinks.IsWebAddress(address)) return;
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(address) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { address }, UseShellExecute = false };
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No browser on this machine (a server, a bare container): the button simply does nothing.
        }
    }
}
