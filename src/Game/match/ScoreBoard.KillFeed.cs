using Breachline.Engine.UI;

namespace Breachline.Match;

/// <summary>The kill feed: the last three kills, each shown for three seconds.</summary>
public sealed partial class ScoreBoard
{
    public const int FeedLines = 3;
    public const float FeedSeconds = 3f;

    public Text[] KillFeedBoxes = [];

    private readonly List<string> _killFeed = new();
    /// <summary>Current kill-feed entries, oldest first.</summary>
    public IReadOnlyList<string> killFeedStrings => _killFeed;

    /// <summary>
    /// A player went down on some peer. Only a kill by another player during the fight enters the feed: a fall,
    /// a blast of his own or a death before the attackers are out (the intro, the arrival at the level) is none.
    /// </summary>
    public void PlayerDowned(string killer, string killed, bool byAnotherPlayer)
    {
        if (byAnotherPlayer && Manager is { AttackersReleased: true }) KillFeedUpdate(killer, killed);
    }

    public void KillFeedUpdate(string killer, string killed)
    {
        _killFeed.Add(killer + " Killed " + killed);
        if (_killFeed.Count > FeedLines) _killFeed.RemoveAt(0);
        ScheduleCall(nameof(RemoveKillFeed), FeedSeconds);
        RedrawFeed();
    }

    private void RemoveKillFeed()
    {
        if (_killFeed.Count > 0) _killFeed.RemoveAt(0);
        RedrawFeed();
    }

    private void RedrawFeed()
    {
        for (int i = 0; i < FeedLines && i < KillFeedBoxes.Length; i++) KillFeedBoxes[i].Value = "";
        for (int i = 0; i < _killFeed.Count && i < KillFeedBoxes.Length; i++) KillFeedBoxes[i].Value = _killFeed[i];
    }
}
