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
        pv ??= GetComponent<NetView>();
        // Without a match (a viewing scene) whoever built the level sets it up.
        if (manager == null) return;
        lighting?.Apply(manager.nightmode);
        // A mission's levels are scene objects that its flow switches on; their creation does nothing more. A
        // round played alone makes its level as the master does online, the round already begun.
        if (manager.isOffline && !manager.RoundStarted)
        {
            LevelBuilder.BakeNavigation(Scene);
            return;
        }
        intelTemp = Intels.ToArray();
        if (pv != null && pv.IsMine) ChooseIntel();
        var places = manager.levelPositions_Spawns;
        if ((uint)levelIndex < (uint)places.Length && places[levelIndex] != null)
            Transform.Position = places[levelIndex].Transform.Position;
        LevelBuilder.BakeNavigation(Scene);
        // The master's level can arrive before this peer has its team for the round (its own start is a
        // message behind): placing him now would put an attacker among the defenders. The round's start
        // places him instead.
        if (manager.RoundStarted) manager.MovePlayers();
        else manager.levelArrivedEarly = true;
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
            pv!.RPC(nameof(IntelChosen), DeliveryGroup.All, index);
        }
    }

    /// <summary>Shows the chosen bag on this peer.</summary>
    [RemoteCall]
    public void IntelChosen(int i)
    {
        if ((uint)i < (uint)intelTemp.Length) intelTemp[i].SetActive(true);
    }

    public void SpawnRetakers()
    {
    }

    /// <summary>
    /// A taken bag, told to every peer through the level's own view (the bags share it): the bag at that
    /// index runs its <see cref="BagIntel.BagTaken"/>.
    /// </summary>
    [RemoteCall]
    public void BagTaken(int i)
    {
        if ((uint)i < (uint)intelTemp.Length && intelTemp[i] is { IsDestroyed: false } bag)
            bag.GetComponent<BagIntel>()?.BagTaken();
    }

    protected override void Update()
    {
        if (Started || manager == null || !manager.GameStarted) return;
        Started = true;
        ambience?.Play();
        var rs = RenderWorld.Of(Scene).Settings;
        rs.FogColor = rs.Sky.GetColor("_Color2");
    }

    /// <summary>Fills a level's holder from what the builder made.</summary>
    public static void Attach(BuiltLevel built)
    {
        var d = built.Data;
        built.Root.AddComponent<LevelHolder>(h =>
        {
            h.levelIndex = d.Index;
            h.LevelName = d.DisplayName;
            h.SpectateCamPos = built.SpectateCamPos;
            h.SpawnPointsAttack = built.SpawnsAttack.ToArray();
            h.SpawnPointsDefense = built.SpawnsDefense.ToArray();
            h.Intels = new List<GameObject>(built.Intels);
            h.patrolPoints = built.Patrol.ToArray();
            h.patrolPointsOutside = built.PatrolOutside.ToArray();
            h.IntelsNeeded = d.IntelsNeeded;
            h.pv = built.Root.GetComponent<NetView>();
            h.lighting = built.Lighting;
            h.ambience = built.Ambience;
        });
        for (int i = 0; i < built.Intels.Count; i++)
        {
            var bag = built.Intels[i];
            int index = i;
            bag.AddComponent<BagIntel>(b =>
            {
                b.index = index;
                b.detectBox = bag.Transform.Find("detectBox")?.GameObject;
                b.DefendObject = bag.Transform.Find("DefendObject")?.GameObject;
            });
        }
        for (int i = 0; i < built.Extracts.Count; i++)
        {
            bool ping = d.Extracts[i].Ping;
            built.Extracts[i].AddComponent<ExtractTrigger>(t => t.PingTrigger = ping);
        }
        foreach (var v in built.OutOfBounds) v.AddComponent<OutOfBoundTrigger>();
    }
}
