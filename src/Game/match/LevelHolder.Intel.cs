using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Net;

namespace Breachline.Match;

/// <summary>The level's intel bags: the master's draw of the bags to show, and the takes every peer hears.</summary>
public sealed partial class LevelHolder
{
    /// <summary>Candidate bags, all inactive in the template.</summary>
    public List<GameObject> Intels = new();
    /// <summary>Bags to activate and to take; never more than <see cref="Intels"/> holds.</summary>
    public int IntelsNeeded;

    /// <summary><see cref="Intels"/> as an array, fixed at creation.</summary>
    public GameObject[] intelTemp { get; private set; } = [];

    private readonly List<int> _indexes = new();
    /// <summary>Bag indices the master has chosen.</summary>
    public IReadOnlyList<int> indexes => _indexes;

    /// <summary>The master draws distinct bags and tells every peer which to show.</summary>
    private void ChooseIntel()
    {
        // More bags needed than there are would make the distinct draw run for ever; take them all instead.
        int needed = Math.Min(IntelsNeeded, intelTemp.Length);
        while (_indexes.Count < needed)
        {
            int index = Random.Range(0, intelTemp.Length - 1);
            if (_indexes.Contains(index)) continue;
            _indexes.Add(index);
            View!.RPC(nameof(IntelChosen), DeliveryGroup.All, index);
        }
    }

    /// <summary>Shows the chosen bag on this peer.</summary>
    [RemoteCall(MasterOnly = true)]
    public void IntelChosen(int index)
    {
        if ((uint)index < (uint)intelTemp.Length) intelTemp[index].SetActive(true);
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
}
