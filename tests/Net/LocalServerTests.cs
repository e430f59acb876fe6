/*
 * Covers play with no region address configured, and the loading of the deployment file. The
 * server tests reserve a loopback port, call ConnectToRegion on a peer and step the world with
 * PeerWorld.Run until the room state is reached, since connecting completes over later frames. The
 * deployment test needs no network: it writes small JSON files to a temporary directory and passes
 * Load a lookup function that answers for named variables.
 */
using System.Net;
using System.Net.Sockets;
using Breachline.Engine.Networking;
using Breachline.Net;

namespace Breachline.Tests.Net;

/// <summary>With no region address the first copy of the game hosts on loopback and later copies join it.</summary>
public sealed class LocalServerTests
{
    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The socket is disposed on return,
    /// which lets a server bind the same number afterwards.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void FirstCopyHosts_SecondFindsIt_AndBothMeetInOneRoom()
    {
        int port = FreeUdpPort();
        using var w = new PeerWorld();
        var a = w.Add();
        var b = w.Add();
        // The handlers must be attached before connecting. A random join that fails leads to
        // CreateRoom, so the first peer makes the room and the second one finds it.
        foreach (var p in new[] { a, b })
        {
            var net = p.Net;
            net.ConnectedToMaster += () => net.JoinRandomRoom();
            net.JoinRandomFailed += () => net.CreateRoom();
        }
        // An empty string here and null below both mean "no address". Peer a is in its room before
        // b starts, so b has a room to find instead of making its own.
        Assert.True(a.Net.ConnectToRegion("", "app", "1.1local", port));
        Assert.True(w.Run(() => a.Net.InRoom));
        Assert.True(b.Net.ConnectToRegion(null, "app", "1.1local", port));
        Assert.True(w.Run(() => b.Net.InRoom && a.Net.PlayerList.Count == 2));
        Assert.True(a.Net.LocalServer!.IsHostedHere);
        Assert.False(b.Net.LocalServer!.IsHostedHere); // found a's server by its answer on the port
        Assert.Equal(a.Net.Room!.Name, b.Net.Room!.Name);
        Assert.Equal(0, a.Net.LocalServer.Hosted!.Stats.Unconnected); // the probe is not counted as junk
    }

    [Fact]
    public void APortHeldBySomethingElseIsNotMistakenForAServer()
    {
        // This socket holds the port but never replies, so hosting there cannot succeed and the
        // probe hears nothing within its 300 ms.
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        Assert.Null(LocalServer.EnsureRunning(port, probeTimeoutMs: 300));
        Assert.False(LocalServer.Probe("127.0.0.1", port, 300));

        using var w = new PeerWorld();
        var p = w.Add();
        Assert.False(p.Net.ConnectToRegion(null, "app", "v", port));
        Assert.Contains($"Port {port} is taken by something that is not a room server", p.Log.Lines);
        // The refused attempt leaves the session usable: an explicit address goes to that server,
        // and LocalServer stays null.
        Assert.True(p.Net.ConnectToRegion("127.0.0.1:" + w.Server.Port, "app", "v"));
        Assert.True(w.Run(() => p.Net.IsConnected));
        Assert.Null(p.Net.LocalServer);
    }
}

public sealed class NetDeploymentTests
{
    [Fact]
    public void RegionsAndApplicationsComeFromTheFile_AndBadEntriesLeaveDefaults()
    {
        string dir = Directory.CreateTempSubdirectory("bl-net").FullName;
        try
        {
            // The path has no file yet, so the first Load covers a missing file; the later ones
            // read what is written here.
            string path = Path.Combine(dir, "net.json");
            var none = NetDeployment.Load(path, _ => null);
            Assert.Equal(["", "", ""], none.RegionAddresses); // no file: every region plays on this machine
            Assert.Null(none.Problem);

            File.WriteAllText(path, """
                { "regions": { "EU": "eu.example.net:27450", "us": "10.0.0.5" },
                  // the six quick-play applications, primary then secondary per region
                  "quickPlayApplications": ["00000000-0000-0000-0000-000000000001","00000000-0000-0000-0000-000000000002",
                    "00000000-0000-0000-0000-000000000003","00000000-0000-0000-0000-000000000004",
                    "00000000-0000-0000-0000-000000000005","00000000-0000-0000-0000-000000000006"] }
                """);
            var d = NetDeployment.Load(path, _ => null);
            Assert.Null(d.Problem);
            // Regions are indexed 0 Asia, 1 US, 2 EU. "EU" and "us" both match, so case does not
            // matter, and Asia keeps its empty default.
            Assert.Equal(("", "10.0.0.5", "eu.example.net:27450"), (d.RegionAddress(0), d.RegionAddress(1), d.RegionAddress(2)));
            Assert.Equal("00000000-0000-0000-0000-000000000006", d.Application("00000", 2, 2)); // EU secondary
            Assert.Equal(d.DefaultApplication, d.Application("12345", 2, 2));

            File.WriteAllText(path, """{ "regions": { "Mars": "x:1" } }""");
            var bad = NetDeployment.Load(path, _ => null);
            Assert.Contains("unknown region 'Mars'", bad.Problem);
            Assert.Equal(["", "", ""], bad.RegionAddresses);

            // With no file present, the one variable supplies the same address to every region.
            var one = NetDeployment.Load(Path.Combine(dir, "absent.json"), k => k == NetDeployment.ServerVariable ? "192.168.1.2:4000" : null);
            Assert.All(one.RegionAddresses, a => Assert.Equal("192.168.1.2:4000", a));
        }
        finally { Directory.Delete(dir, true); }
    }
}
