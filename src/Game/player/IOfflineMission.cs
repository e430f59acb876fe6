namespace Breachline.Players;

/// <summary>The mission of a match played alone: a downed player ends it.</summary>
public interface IOfflineMission
{
    void MissionFinish();
}
