using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Frontend;
using Breachline.Net;

namespace Breachline.Match;

/// <summary>
/// Who plays on which side: team lists, round checks, kill table, kill feed and the banners. Others read the
/// lists and the counts; only the scoreboard's own code changes them.
/// </summary>
public sealed partial class ScoreBoard : Component, IRoomScoreBoard
{
    /// <summary>The scene's match manager.</summary>
    public Manager? Manager;

    private NetSession? _net;

    private NetSession Net => _net ??= NetSession.Of(Scene.Runtime) ?? NetSession.Attach(Scene.Runtime);

    private bool IsMaster => Net.IsMasterClient || Net.IsOffline;

    private TeamColor LocalTeam => Net.LocalPlayer?.Team ?? TeamColor.None;

    protected override void Awake() => Manager ??= FindObjectOfType<Manager>();
}
