using System.Net;
using System.Net.Sockets;
using Breachline.Net;

namespace Breachline.Tests.Net;

/// <summary>With no region address the first copy of the game hosts on loopback and later copies join it.</summary>
public sealed class LocalServerTests
{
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
        foreach (var p in new[] { a, b })
        {
            var net = p.Net;
            net.ConnectedToMaster += () => net.JoinRandomRoom();
            net.JoinRandomFailed += () => net.CreateRoom();
        }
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
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        Assert.Null(LocalServer.EnsureRunning(port, probeTimeoutMs: 300));
        Assert.False(LocalServer.Probe("127.0.0.1", port, 300));

        using var w = new PeerWorld();
        var p = w.Add();
        Assert.False(p.Net.ConnectToRegion(null, "app", "v", port));
        Assert.Contains($"Port {port} is taken by something that is not a room server", p.Log.Lines);
        Assert.True(p.Net.ConnectToRegion("127.0.0.1:" + w.Server.Port, "app", "v"));
        Assert.True(w.Run(() => p.Net.IsConnected));
        Assert.Null(p.Net.LocalServer);
    }
}
