namespace Breachline.Net.Server;

/// <summary>What a player may write about himself and others: teams, scores and kill credits.</summary>
public sealed partial class RoomServer
{
    /// <summary>A peer's kill credits come at most this often: one per death of its player, and nobody dies faster.</summary>
    public const int KillCreditIntervalMs = 1000;

    private readonly HashSet<string> _authorityLogged = [];

    /// <summary>
    /// Checks the parsed update (<see cref="_tmpProps"/>) that <paramref name="writer"/> makes to
    /// <paramref name="target"/>'s table. A score is only ever reset to 0 (points come through kill credits);
    /// the team is the master's to give, except that a player without one takes his own once (a late joiner).
    /// </summary>
    private bool MayWritePlayer(PeerState writer, PeerState target, bool byMaster)
    {
        foreach (var (k, v) in _tmpProps)
        {
            if (k == PlayerKeys.Score && (v.Type is not (ArgType.Int or ArgType.Byte) || v.AsInt != 0))
                return RefuseWrite("a score written other than 0");
            if (k == PlayerKeys.Team && !byMaster
                && (TeamOf(target) != TeamColor.None || v.Type is not (ArgType.Byte or ArgType.Int)
                    || v.AsInt is not ((int)TeamColor.Red or (int)TeamColor.Blue)))
                return RefuseWrite("a team taken by a player who has one, or not a side");
        }
        return true;
    }

    /// <summary>One point to a player of the other side, from another peer, at most once a second per peer.</summary>
    private bool MayCredit(PeerState sender, PeerState target, int delta)
    {
        if (delta != 1 || target == sender) return RefuseWrite("a score added other than one point to another");
        if (TeamOf(target) == TeamOf(sender)) return RefuseWrite("a kill credited to the sender's own side");
        long now = NowMs;
        if (now - sender.LastKillCreditMs < KillCreditIntervalMs)
            return RefuseWrite("kill credits faster than a player dies");
        sender.LastKillCreditMs = now;
        return true;
    }

    private static TeamColor TeamOf(PeerState p) =>
        p.Props.TryGetValue(PlayerKeys.Team, out var t) ? (TeamColor)t.AsInt : TeamColor.None;

    // Counted with the other forbidden messages; each kind is logged once per server.
    private bool RefuseWrite(string kind)
    {
        if (_authorityLogged.Add(kind)) Log(ServerLogLevel.Warning, "refused: " + kind);
        return false;
    }
}
