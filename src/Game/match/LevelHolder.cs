using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;

namespace Breachline.Match;

/// <summary>
/// One map's level object. This file only carries the data the match flow reads;
/// the level code fills in the behaviour.
/// </summary>
public sealed partial class LevelHolder : Component
{
    /// <summary>Index into <see cref="Manager.levelPositions_Spawns"/>: where this level is placed.</summary>
    public int levelIndex;
    public GameObject? SpectateCamPos;
    public Manager? manager;
    public Quaternion tempRot = Quaternion.Identity;
    public string LevelName = "";
    public GameObject[] SpawnPointsAttack = [];
    public GameObject[] SpawnPointsDefense = [];
    public List<GameObject> Intels = new();
    public GameObject[] patrolPoints = [];
    public GameObject[] patrolPointsOutside = [];
    /// <summary>Bags to activate and to take; never more than <see cref="Intels"/> holds.</summary>
    public int IntelsNeeded;
    public NetView? View;
    public bool Started;
    public GameObject[] intelTemp = [];
    public List<int> indexes = new();
}
