/*
 * Checks how command-line arguments and configuration sections turn into directory settings, for a
 * room server and for the directory service. Arguments pass through Config, which applies the room
 * server's own switch table. ServerSettings.Read then takes the "RoomServer" section, and
 * ReadDirectory needs that result as well as the "Directory" section. The last test feeds
 * DirectorySettings from an in-memory collection instead. Refused input shows up as a
 * FormatException.
 */
using Breachline.DirectoryService;
using Breachline.Net.Server;
using Breachline.Server;
using Microsoft.Extensions.Configuration;

namespace Breachline.Tests.RoomDirectory;

public sealed class DirectorySettingsTests
{
    /// <summary>
    /// Uses the server program's own Switches table, so a renamed or dropped switch there breaks
    /// these tests as it would break a real command line.
    /// </summary>
    private static IConfiguration Config(params string[] args) =>
        new ConfigurationBuilder().AddCommandLine(args, Breachline.Server.Program.Switches).Build();

    [Fact]
    public void ARoomServerWithNoDirectorySet_StandsAlone()
    {
        // With no --directory given, ReadDirectory answers null instead of settings with an empty
        // list.
        var config = Config("--port", "4000");
        var server = ServerSettings.Read(config.GetSection("RoomServer"), out _);
        Assert.Null(ServerSettings.ReadDirectory(config.GetSection("Directory"), server));
    }

    [Theory]
    [InlineData("127.0.0.1", "4000", "", "EU", "127.0.0.1:4000", 2)]
    [InlineData("0.0.0.0", "4000", "192.0.2.7:4100", "asia", "192.0.2.7:4100", 0)]
    [InlineData("127.0.0.1", "4000", "", "1", "127.0.0.1:4000", 1)]
    public void WithADirectory_TheServerAdvertisesItsAddress_InItsRegion(string bind, string port, string advertise, string region, string expected, int regionIndex)
    {
        var args = new List<string> { "--address", bind, "--port", port, "--directory", "127.0.0.1:27460,127.0.0.2:27460", "--region", region, "--apps", "a,b" };
        if (advertise.Length > 0) args.AddRange(["--advertise", advertise]);
        var config = Config([.. args]);
        var server = ServerSettings.Read(config.GetSection("RoomServer"), out _);
        var d = ServerSettings.ReadDirectory(config.GetSection("Directory"), server)!;
        Assert.Equal(expected, d.Advertise.ToString());
        Assert.Equal(regionIndex, d.Region);
        Assert.Equal(["127.0.0.1:27460", "127.0.0.2:27460"], d.Directories.Select(x => x.ToString()));
        Assert.Equal(["a", "b"], d.Applications);
        Assert.Equal(server.MaxConnections, d.Capacity);
    }

    [Theory]
    [InlineData("--directory", "not an address:x")]
    [InlineData("--region", "Mars")]
    [InlineData("--advertise", "somehost:4000")]
    public void BadDirectorySettings_AreRefused(string key, string value)
    {
        // When the key is itself --directory it appears twice, and the command-line provider keeps
        // the later value, so the bad one replaces the good one.
        var args = new List<string> { "--directory", "127.0.0.1:27460", key, value };
        var config = Config([.. args]);
        var server = ServerSettings.Read(config.GetSection("RoomServer"), out _);
        Assert.Throws<FormatException>(() => ServerSettings.ReadDirectory(config.GetSection("Directory"), server));
    }

    [Fact]
    public void BindingEveryAddress_NeedsAnAdvertisedOne()
    {
        var config = Config("--address", "0.0.0.0", "--directory", "127.0.0.1:27460");
        var server = ServerSettings.Read(config.GetSection("RoomServer"), out _);
        Assert.Throws<FormatException>(() => ServerSettings.ReadDirectory(config.GetSection("Directory"), server));
    }

    [Fact]
    public void SiloSettings_ReadTheirSection_AndRefuseOutOfRangeValues()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Directory:EndpointPort"] = "5000", ["Directory:Redis"] = "127.0.0.1:6379", ["Directory:DropAfterMs"] = "1500",
        }).Build();
        var s = DirectorySettings.Read(config.GetSection("Directory"));
        Assert.Equal((5000, true, 1500), (s.EndpointPort, s.UsesRedis, s.DropAfterMs));
        // Only the drop time is set, at 10 ms against the 1500 ms accepted above, so the refusal
        // comes from this value.
        var bad = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Directory:DropAfterMs"] = "10" }).Build();
        Assert.Throws<FormatException>(() => DirectorySettings.Read(bad.GetSection("Directory")));
    }
}
