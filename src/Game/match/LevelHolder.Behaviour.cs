using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Networking;
using Breachline.Net;
using Breachline.Players;
using Breachline.Engine.Render;

namespace Breachline.Match;

public sealed partial class LevelHolder
{
    /// <summary>The day and night looks; night mode 1 from the manager switches the night lights on.</summary>
    public LevelLighting? lighting;

    /// <summary>Plays the "Ambience" loop once the game has started.</summary>
    public AudioSource? ambience;

    protected override void Awake()
    {
        manager = FindObjectOfType<Manager>();
        View ??= GetComponent<NetView>();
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

    /// <summary>The master draws distinct bags and tells every peer which to show.</summary>
    private void ChooseIntel()
    {
        // More bags needed than there are would make the distinct draw run for ever; take them all instead.
        int needed = Math.Min(IntelsNeeded, intelTemp.Length);
        while (indexes.Count < needed)
        {
            int index = Random.Range(0, intelTemp.Length - 1);
            if (indexes.Contains(index)) continue;
            indexes.Add(index);
            View!.RPC(nameof(IntelChosen), DeliveryGroup.All, index);
        }
    }

    /// <summary>Shows the chosen bag on this peer.</summary>
    [RemoteCall]
    public void IntelChosen(int index)
    {
        if ((uint)index < (uint)intelTemp.Length) intelTemp[index].SetActive(true);
    }

    public void SpawnRetakers()
    {
    }

    /// <summary>
    /// A taken bag, told to every peer through the level's own view (the bags share it): the bag at that
    /// index runs its <see cref="BagIntel.BagTaken"/>.
    /// </summary>
    [RemoteCall]
    public void BagTaken(int index)
    {
        if ((uint)index < (uint)intelTemp.Length && intelTemp[index] is { IsDestroyed: false } bag)
            bag.GetComponent<BagIntel>()?.BagTaken();
    }

    // A level made once the game runs starts its ambience as it wakes; one made before, with the game.
    protected override void OnEnable()
    {
        if (manager is { GameStarted: true }) StartAmbience();
    }

    protected override void OnDestroy()
    {
        if (manager != null) manager.GameStarting -= StartAmbience;
    }

    private void StartAmbience()
    {
        // An inactive level starts it when it is switched on.
        if (Started || !IsActiveAndEnabled) return;
        Started = true;
        ambience?.Play();
        var settings = RenderWorld.Of(Scene).Settings;
        settings.FogColor = settings.Sky.GetColor("_Color2");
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
            holder.View = built.Root.GetComponent<NetView>();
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
