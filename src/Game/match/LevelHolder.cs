using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Networking;

namespace Breachline.Match;

/// <summary>
/// One map's level object: its layout, which the builder gives it, and what it does when it is created on a
/// peer (place itself, show the master's bags, place the local player).
/// </summary>
public sealed partial class LevelHolder : Component
{
    // The layout, set once by the level builder.
    /// <summary>Index into <see cref="Manager.levelPositions_Spawns"/>: where this level is placed.</summary>
    public int levelIndex;
    public string LevelName = "";
    public GameObject? SpectateCamPos;
    public GameObject[] SpawnPointsAttack = [];
    public GameObject[] SpawnPointsDefense = [];
    public GameObject[] patrolPoints = [];
    public GameObject[] patrolPointsOutside = [];
    /// <summary>Kept for the map data; nothing reads it.</summary>
    public Quaternion tempRot = Quaternion.Identity;
    /// <summary>The day and night looks; night mode 1 from the manager switches the night lights on.</summary>
    public LevelLighting? lighting;

    /// <summary>The scene's match manager, found at creation.</summary>
    public Manager? manager { get; private set; }
    /// <summary>The level's network identity (scene-owned); its bags share it.</summary>
    public NetView? View { get; private set; }

    protected override void Awake()
    {
        manager = FindObjectOfType<Manager>();
        View = GetComponent<NetView>();
        // Without a match (a viewing scene) whoever built the level sets it up.
        if (manager == null) return;
        manager.GameStarting += StartAmbience;
        lighting?.Apply(manager.nightmode);
        // A mission's levels are scene objects that its flow switches on; their creation does nothing more. A
        // round played alone makes its level as the master does online, the round already begun.
        if (manager.isOffline && !manager.RoundStarted)
        {
            LevelBuilder.BakeNavigation(Scene);
            return;
        }
        intelTemp = Intels.ToArray();
        if (View != null && View.IsMine) ChooseIntel();
        var places = manager.levelPositions_Spawns;
        if ((uint)levelIndex < (uint)places.Length && places[levelIndex] != null)
            Transform.Position = places[levelIndex].Transform.Position;
        LevelBuilder.BakeNavigation(Scene);
        manager.LevelArrived();
    }

    public void SpawnRetakers()
    {
    }

    /// <summary>Fills a level's holder from what the builder made.</summary>
    public static void Attach(BuiltLevel built)
    {
        var data = built.Data;
        built.Root.AddComponent<LevelHolder>(holder =>
        {
            holder.levelIndex = data.Index;
            holder.LevelName = data.DisplayName;
            holder.SpectateCamPos = built.SpectateCamPos;
            holder.SpawnPointsAttack = built.SpawnsAttack.ToArray();
            holder.SpawnPointsDefense = built.SpawnsDefense.ToArray();
            holder.Intels = new List<GameObject>(built.Intels);
            holder.patrolPoints = built.Patrol.ToArray();
            holder.patrolPointsOutside = built.PatrolOutside.ToArray();
            holder.IntelsNeeded = data.IntelsNeeded;
            holder.lighting = built.Lighting;
            holder.ambience = built.Ambience;
        });
        for (int i = 0; i < built.Intels.Count; i++)
        {
            var bag = built.Intels[i];
            int index = i;
            bag.AddComponent<BagIntel>(intel =>
            {
                intel.index = index;
                intel.detectBox = bag.Transform.Find("detectBox")?.GameObject;
                intel.DefendObject = bag.Transform.Find("DefendObject")?.GameObject;
            });
        }
        for (int i = 0; i < built.Extracts.Count; i++)
        {
            bool ping = data.Extracts[i].Ping;
            built.Extracts[i].AddComponent<ExtractTrigger>(trigger => trigger.PingTrigger = ping);
        }
        foreach (var volume in built.OutOfBounds) volume.AddComponent<OutOfBoundTrigger>();
    }
}
