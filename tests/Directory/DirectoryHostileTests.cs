using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Breachline.DirectoryService;
using Breachline.Net;
using Breachline.Net.Directory;
using Breachline.Net.Wire;

namespace Breachline.Tests.RoomDirectory;

/// <summary>One silo on localhost clustering and one room server that serves a single application.</summary>
public sealed class OneSiloRegion : IDisposable
{
    public const string App = "b7e1c0de-0000-4000-8000-000000000000";
    internal readonly Silo Silo;
    internal readonly DirectoryServer Server;

    public OneSiloRegion()
    {
        Silo = new Silo(new DirectorySettings
        {
            EndpointPort = 0, SiloPort = Ports.FreeTcpPort(), GatewayPort = Ports.FreeTcpPort(), PlaceRatePerSecond = 20, DropAfterMs = 2000,
        });
        Server = new DirectoryServer([Silo.Address], region: 2, heartbeatMs: 250, apps: [App]);
        if (!Ports.WaitUntil(() => Silo.View.Current.Servers.Length == 1, 10_000)) throw new TimeoutException("server did not register");
    }

    public void Dispose()
    {
        Server.Dispose();
        Silo.Dispose();
    }
}

/// <summary>Frames written by hand, the way a modified client or a rogue server could, from a chosen loopback address.</summary>
internal sealed class RawDirectory : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    public RawDirectory(ServerAddress endpoint, string localAddress = "127.0.0.1")
    {
        _tcp = new TcpClient(new IPEndPoint(IPAddress.Parse(localAddress), 0));
        _tcp.Connect(endpoint.Host, endpoint.Port);
        _stream = _tcp.GetStream();
        _stream.ReadTimeout = 5000;
    }

    public void Send(WireWriter body) => _stream.Write(DirectoryProtocol.Frame(body));

    public void SendRaw(byte[] bytes) => _stream.Write(bytes);

    /// <summary>The next answer, or null when the directory closed the connection.</summary>
    public byte[]? Read()
    {
        try { return DirectoryProtocol.ReadFrameAsync(_stream, 4096, CancellationToken.None).GetAwaiter().GetResult(); }
        catch (IOException) { return null; }
    }

    public Placement Ask(string app, string version, int region)
    {
        var w = new WireWriter();
        DirectoryProtocol.WritePlace(w, app, version, region);
        Send(w);
        var reply = Read();
        return reply is null ? Placement.NoAnswer("closed") : DirectoryClient.ReadAnswer(reply);
    }

    public void Dispose() => _tcp.Dispose();
}

[Collection(DirectoryCollection.Name)]
public sealed class DirectoryHostileTests(OneSiloRegion region) : IClassFixture<OneSiloRegion>
{
    private const string App = OneSiloRegion.App;
    private const string OtherApp = "b7e1c0de-0000-4000-8000-0000000000ff";

    public static TheoryData<string, string, int, DirectoryRefusal> Requests => new()
    {
        { App, "1.112345", 2, 0 },
        { App, "1.100000", 0, 0 },
        { "ffffffff-0000-4000-8000-00000000dead", "1.112345", 2, DirectoryRefusal.UnknownApplication },
        { "", "1.112345", 2, DirectoryRefusal.UnknownApplication },
        { "app with spaces", "1.112345", 2, DirectoryRefusal.UnknownApplication },
        { App, "", 2, DirectoryRefusal.MalformedCode },
        { App, "1.", 2, DirectoryRefusal.MalformedCode },
        { App, "1.1 12345", 2, DirectoryRefusal.MalformedCode },
        { App, "1.1123;45", 2, DirectoryRefusal.MalformedCode },
        { App, "1.1\n12345", 2, DirectoryRefusal.MalformedCode },
        { App, "x.112345", 2, DirectoryRefusal.MalformedCode },
        { App, ".112345", 2, DirectoryRefusal.MalformedCode },
        { App, "1.x12345", 2, DirectoryRefusal.MalformedCode },
        { App, "1.1" + new string('7', 40), 2, DirectoryRefusal.MalformedCode },
        { App, "1.112345", 3, DirectoryRefusal.UnknownRegion },
        { App, "1.112345", 255, DirectoryRefusal.UnknownRegion },
    };

    [Theory, MemberData(nameof(Requests))]
    public void BadPlacementRequests_GetAClearRefusal_GoodOnesAServer(string app, string version, int regionIndex, DirectoryRefusal expected)
    {
        using var raw = new RawDirectory(region.Silo.Address, "127.0.0.3");
        var answer = raw.Ask(app, version, regionIndex);
        Assert.True(answer.Answered, answer.Message);
        Assert.Equal(expected, answer.Refusal);
        if (expected == 0) Assert.Equal(region.Server.Address, answer.Server.ToString());
        else Assert.Equal(DirectoryProtocol.Refusal(expected), answer.Message);
        // A refusal of a well-formed request keeps the connection: the same client may ask again.
        Assert.True(raw.Ask(App, "1.154321", 2).Placed);
    }

    [Fact]
    public void AnotherProtocolVersion_IsRefusedAsAMismatch()
    {
        using var raw = new RawDirectory(region.Silo.Address, "127.0.0.3");
        var w = new WireWriter();
        w.U8((byte)DirectoryOp.Place); w.U16(DirectoryProtocol.Version + 1); w.Text(App); w.Text("1.112345"); w.U8(2);
        raw.Send(w);
        Assert.Equal(DirectoryRefusal.ProtocolMismatch, DirectoryClient.ReadAnswer(raw.Read()!).Refusal);
    }

    [Fact]
    public void TruncatedRequest_IsABadRequest_AndTheConnectionCloses()
    {
        using var raw = new RawDirectory(region.Silo.Address, "127.0.0.3");
        var w = new WireWriter();
        w.U8((byte)DirectoryOp.Place); w.U16(DirectoryProtocol.Version); w.Text(App);
        raw.Send(w);
        Assert.Equal(DirectoryRefusal.BadRequest, DirectoryClient.ReadAnswer(raw.Read()!).Refusal);
        Assert.Null(raw.Read());
    }

    [Fact]
    public void OversizedFrame_ClosesTheConnectionUnanswered()
    {
        using var raw = new RawDirectory(region.Silo.Address, "127.0.0.3");
        var head = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, 64 * 1024 * 1024);
        raw.SendRaw(head);
        Assert.Null(raw.Read());
    }

    private static WireWriter Register(string host, int port, byte[] secret, int regionIndex = 2, string app = App)
    {
        var w = new WireWriter();
        DirectoryProtocol.WriteRegister(w, new ServerAddress(host, port), regionIndex, 100, [app], secret);
        return w;
    }

    [Fact]
    public void AServer_CannotRegisterAnAddressThatIsNotTheOneItConnectsFrom()
    {
        using var raw = new RawDirectory(region.Silo.Address);
        raw.Send(Register("10.9.8.7", 27450, new byte[DirectoryProtocol.SecretBytes]));
        var answer = DirectoryClient.ReadAnswer(raw.Read()!);
        Assert.Equal(DirectoryRefusal.AddressNotYours, answer.Refusal);
        Assert.Null(raw.Read());
        Assert.DoesNotContain(region.Silo.View.Current.Servers, s => s.Address.StartsWith("10.9.8.7", StringComparison.Ordinal));
    }

    [Fact]
    public void AServer_CannotTakeOverTheAddressOfALiveOne_NorReportRoomsForIt()
    {
        Assert.True(region.Silo.View.Current.TryGet(region.Server.Address, out var before));
        int players = before.Players;
        using (var rogue = new RawDirectory(region.Silo.Address))
        {
            // Same address as the live server, but not its secret.
            rogue.Send(Register("127.0.0.1", region.Server.Server.Port, Enumerable.Repeat((byte)7, DirectoryProtocol.SecretBytes).ToArray()));
            Assert.Equal(DirectoryRefusal.AddressTaken, DirectoryClient.ReadAnswer(rogue.Read()!).Refusal);
            Assert.Null(rogue.Read());
        }
        using (var rogue = new RawDirectory(region.Silo.Address))
        {
            // Reports on a connection that never registered.
            var w = new WireWriter();
            DirectoryProtocol.WriteReport(w, 999, [new RoomReport(App, "1.166666", 1, 3, 10, true)]);
            rogue.Send(w);
            Assert.Equal(DirectoryRefusal.NotRegistered, DirectoryClient.ReadAnswer(rogue.Read()!).Refusal);
            Assert.Null(rogue.Read());
        }
        // The live server is as it was: still there, its load untouched, no room of the rogue's space.
        Assert.True(region.Silo.View.Current.TryGet(region.Server.Address, out var live));
        Assert.Equal(players, live.Players);
        Assert.Equal(0, RoomsOf(App, "1.166666"));
        Assert.True(region.Server.Agent.Registered);
    }

    [Fact]
    public void AServerThatFellSilent_CanBeReplacedAtItsAddress_OnlyOnceItIsDropped()
    {
        // Serving another application, so no other test's placement is ever sent to this stand-in.
        int port = ConnectorWorldPort();
        var first = Enumerable.Repeat((byte)1, DirectoryProtocol.SecretBytes).ToArray();
        var second = Enumerable.Repeat((byte)2, DirectoryProtocol.SecretBytes).ToArray();
        using (var crashed = new RawDirectory(region.Silo.Address))
        {
            crashed.Send(Register("127.0.0.1", port, first, regionIndex: 0, app: OtherApp));
            Assert.Equal((byte)DirectoryOp.Registered, crashed.Read()![0]);
        }
        // The same secret is the same server coming back (a new connection, another silo): welcome at once.
        using (var back = new RawDirectory(region.Silo.Address))
        {
            back.Send(Register("127.0.0.1", port, first, regionIndex: 0, app: OtherApp));
            Assert.Equal((byte)DirectoryOp.Registered, back.Read()![0]);
        }
        // A new process at that address, with a secret of its own, waits until the old registration is dropped.
        using (var early = new RawDirectory(region.Silo.Address))
        {
            early.Send(Register("127.0.0.1", port, second, regionIndex: 0, app: OtherApp));
            Assert.Equal(DirectoryRefusal.AddressTaken, DirectoryClient.ReadAnswer(early.Read()!).Refusal);
        }
        Assert.True(Ports.WaitUntil(() => region.Silo.View.Current.TryGet("127.0.0.1:" + port, out _), 2000), "the registration is live");
        Assert.True(Ports.WaitUntil(() => !region.Silo.View.Current.TryGet("127.0.0.1:" + port, out _), 5000), "the silent one is dropped");
        using var replacement = new RawDirectory(region.Silo.Address);
        replacement.Send(Register("127.0.0.1", port, second, regionIndex: 0, app: OtherApp));
        Assert.Equal((byte)DirectoryOp.Registered, replacement.Read()![0]);
    }

    private static int ConnectorWorldPort() => Breachline.Tests.Net.ConnectorWorld.FreeUdpPort();

    private int RoomsOf(string app, string version) =>
        region.Silo.Grains.GetGrain<ISpaceGrain>(DirectoryProtocol.SpaceKey(app, version)).RoomCount().GetAwaiter().GetResult();

    [Fact]
    public void AFloodOfPlacementsFromOneAddress_IsRateLimited_OthersAreStillServed()
    {
        long limitedBefore = region.Silo.Endpoint.RateLimited;
        int placed = 0, limited = 0, asked = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using (var flood = new RawDirectory(region.Silo.Address, "127.0.0.4"))
        {
            // Ask as fast as answers come until the directory has said no fifty times.
            while (limited < 50 && asked < 5000)
            {
                var a = flood.Ask(App, "1.112345", 2);
                asked++;
                if (a.Placed) placed++;
                else if (a.Refusal == DirectoryRefusal.RateLimited) limited++;
            }
            double seconds = clock.Elapsed.TotalSeconds;
            Assert.Equal(50, limited);
            Assert.Equal(asked, placed + limited);
            // A full bucket (two seconds' worth, 40) plus what it refilled at 20 a second while the flood ran.
            Assert.InRange(placed, 40, 40 + (int)Math.Ceiling(20 * seconds) + 1);
            Assert.Equal(DirectoryProtocol.Refusal(DirectoryRefusal.RateLimited), flood.Ask(App, "1.112345", 2).Message);
        }
        Assert.True(region.Silo.Endpoint.RateLimited - limitedBefore >= limited);
        using var other = new RawDirectory(region.Silo.Address, "127.0.0.5");
        Assert.True(other.Ask(App, "1.112345", 2).Placed);
    }
}

public sealed class DirectoryProtocolTests
{
    [Theory]
    [InlineData("1.100000", true)]
    [InlineData("1.111111", true)]
    [InlineData("12.3AbC9", true)]
    [InlineData("1.1", true)]
    [InlineData("1.", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData("1.1-2", false)]
    [InlineData("1.1\u00e912", false)]
    [InlineData("123456.1", false)]
    [InlineData("1..1", false)]
    public void VersionTexts_OfTheGameAreAccepted_OthersAreNot(string text, bool valid) =>
        Assert.Equal(valid, DirectoryProtocol.IsValidVersionText(text));

    [Fact]
    public void AReport_SkipsRoomsNoRoomServerCouldHold_AndRefusesTrailingBytes()
    {
        var w = new WireWriter();
        DirectoryProtocol.WriteReportAsIs(w, 12,
        [
            new RoomReport("app", "1.112345", 1, 4, 10, true),
            new RoomReport("app", "1.1 bad", 2, 4, 10, true),
            new RoomReport("app", "1.154321", 3, 11, 10, true),
            new RoomReport("a\nb", "1.154321", 4, 1, 10, true),
        ]);
        var rooms = new List<RoomReport>();
        var r = new WireReader(w.Span[1..]);
        Assert.True(DirectoryProtocol.ReadReport(ref r, out int players, rooms));
        Assert.Equal(12, players);
        Assert.Equal([1], rooms.Select(x => x.RoomId));

        // The room server's own writer leaves out what the directory would skip.
        var own = new WireWriter();
        DirectoryProtocol.WriteReport(own, 12, [new RoomReport("app", "1.112345", 1, 4, 10, true), new RoomReport("app", "1.1 bad", 2, 4, 10, true)]);
        var ownReader = new WireReader(own.Span[1..]);
        Assert.True(DirectoryProtocol.ReadReport(ref ownReader, out _, rooms));
        Assert.Single(rooms);
        Assert.True(own.Length < w.Length);

        w.U8(0);
        var trailing = new WireReader(w.Span[1..]);
        Assert.False(DirectoryProtocol.ReadReport(ref trailing, out _, rooms));
    }
}
