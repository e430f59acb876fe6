/*
 * Starts the directory process. Settings are layered from three sources, checked by
 * DirectorySettings.Read and passed to DirectoryHost.Build, whose host then runs until shutdown.
 * Asking for help ends with code 0 before any configuration is read, and a setting rejected with a
 * FormatException ends with code 2.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;

namespace Breachline.DirectoryService;

internal static class Program
{
    /// <summary>
    /// Values must stay under "Directory:", the section Main hands to Read: "--drop-after 3000"
    /// becomes Directory:DropAfterMs = "3000".
    /// </summary>
    internal static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--endpoint-address"] = "Directory:EndpointAddress",
        ["--endpoint-port"] = "Directory:EndpointPort",
        ["--silo-address"] = "Directory:SiloAddress",
        ["--silo-port"] = "Directory:SiloPort",
        ["--gateway-port"] = "Directory:GatewayPort",
        ["--primary-silo-port"] = "Directory:PrimarySiloPort",
        ["--cluster-id"] = "Directory:ClusterId",
        ["--redis"] = "Directory:Redis",
        ["--drop-after"] = "Directory:DropAfterMs",
        ["--place-rate"] = "Directory:PlaceRatePerSecond",
    };

    private static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("breachline-directory [--endpoint-address A] [--endpoint-port N] [--silo-address A] [--silo-port N]");
            Console.WriteLine("                     [--gateway-port N] [--primary-silo-port N] [--cluster-id ID] [--redis host:port]");
            Console.WriteLine("                     [--drop-after MS] [--place-rate N]");
            Console.WriteLine("Every Directory:* key can also come from appsettings.json or BREACHLINE_Directory__* variables.");
            Console.WriteLine("Without --redis the silos cluster on localhost and keep their state in memory.");
            return 0;
        }
        // Later sources win, so the command line overrides the environment, which overrides the
        // JSON file. The prefix is stripped and a double underscore becomes a colon:
        // BREACHLINE_Directory__Redis sets Directory:Redis.
        var config = new ConfigurationBuilder()
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("BREACHLINE_")
            .AddCommandLine(args, Switches)
            .Build();
        DirectorySettings settings;
        // Other exception types pass through and end the process unhandled.
        try { settings = DirectorySettings.Read(config.GetSection("Directory")); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"breachline-directory: {e.Message}");
            return 2;
        }
        using var host = DirectoryHost.Build(settings);
        host.Run();
        return 0;
    }
}
