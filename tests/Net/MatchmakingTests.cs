/*
 * Checks the rules that turn a player's stored choices into a meeting place: the code, the version
 * text, the application to connect to, the next lobby server after a refusal, and the form of ids
 * and addresses. Each test is a table of inputs and expected results for a static method, so
 * nothing here needs a server or a frame loop.
 */
using Breachline.Net;

namespace Breachline.Tests.Net;

public sealed class MatchmakingTests
{
    /// <summary>
    /// The value cycles 0, 1, 2, 0. In the application table below 0 picks a region's primary and 1
    /// or 2 its secondary, so going from 1 to 2 tries the secondary again.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(5, 0)] // a stale out-of-range value starts over
    public void UserLimitMovesLobbyServerAround(int from, int to) => Assert.Equal(to, Matchmaking.NextLobbyServer(from));

    [Theory]
    [InlineData(null, "11111")]
    [InlineData("", "11111")]
    [InlineData("00000", "00000")]
    [InlineData("23456", "23456")]
    public void EmptyCodeBecomes11111(string? code, string expected) => Assert.Equal(expected, Matchmaking.NormalizeCode(code));

    /// <summary>
    /// Scene and code follow the dot with nothing between them: 12, 1 and "23456" give "12.123456".
    /// </summary>
    [Theory]
    [InlineData(3, 1, "00000", "3.100000")]
    [InlineData(12, 1, "23456", "12.123456")]
    public void VersionTextEmbedsTheCode(int version, int scene, string code, string expected) =>
        Assert.Equal(expected, Matchmaking.VersionText(version, scene, code));

    /// <summary>
    /// Pairs by region, primary first: region r uses entries 2r and 2r + 1, so EU (2) uses 4 and 5.
    /// </summary>
    private static readonly string[] Apps = ["asia-1", "asia-2", "us-1", "us-2", "eu-1", "eu-2"];

    /// <summary>
    /// A region or lobby value outside the table, such as 3 or -1, must give the default
    /// application and not an index error.
    /// </summary>
    [Theory]
    [InlineData("00000", 0, 0, "asia-1")]
    [InlineData("00000", 1, 1, "us-2")]
    [InlineData("00000", 2, 2, "eu-2")] // EU with LobbyServer 2: EU's secondary
    [InlineData("00000", 2, 0, "eu-1")]
    [InlineData("01234", 2, 0, "eu-1")] // any code starting with 0 is quick play
    [InlineData("12345", 2, 1, "default")]
    [InlineData("00000", 3, 0, "default")]
    [InlineData("00000", 0, -1, "default")]
    public void QuickPlayPicksTheRegionsApplication(string code, int region, int lobby, string expected) =>
        Assert.Equal(expected, Matchmaking.Application(code, region, lobby, Apps, "default"));

    /// <summary>
    /// The groups are 8-4-4-4-12 hex digits in either case. The third row has the right length of
    /// 36 with a dash out of place, so a length check alone would not do.
    /// </summary>
    [Theory]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e", true)]
    [InlineData("0F8FAD5B-D9CB-469F-A165-70867728950E", true)]
    [InlineData("0f8fad5bd9cb-469f-a165-70867728950e-", false)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950", false)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950g", false)]
    public void ApplicationIdsHaveTheGroupedHexForm(string id, bool ok) => Assert.Equal(ok, Matchmaking.IsApplicationId(id));

    /// <summary>
    /// The 1234 passed to TryParse is the port used when the text names none. Surrounding spaces
    /// are dropped, and ports 0 and 70000 fall outside the accepted range.
    /// </summary>
    [Theory]
    [InlineData("eu.example.net:27450", true, "eu.example.net", 27450)]
    [InlineData("10.0.0.5", true, "10.0.0.5", 1234)]
    [InlineData(" host:1 ", true, "host", 1)]
    [InlineData("host:0", false, "", 0)]
    [InlineData("host:70000", false, "", 0)]
    [InlineData("host:x", false, "", 0)]
    [InlineData(":80", false, "", 0)]
    [InlineData("", false, "", 0)]
    public void ServerAddressesParse(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, ServerAddress.TryParse(text, 1234, out var a));
        if (ok) Assert.Equal(new ServerAddress(host, port), a);
    }
}
