using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;

namespace Breachline.Util;

/// <summary>
/// A trigger volume that keeps the matching solid objects inside it, each once, in order of entry, and
/// <see cref="Obstruction"/> while there is at least one. Users only read it.
/// </summary>
public sealed class DetectObstruction : Component
{
    /// <summary>Tag an entering object must bear; empty accepts any solid collider.</summary>
    public string ObjectTagName = "";

    /// <summary>Further accepted tags.</summary>
    public List<string> ObjectTagNames = new();

    public bool Obstruction;

    /// <summary>Remember the network view of entering colliders in <see cref="View"/>.</summary>
    public bool CheckView;

    public NetView? View;

    /// <summary>Drop gone, inactive or re-tagged entries every physics step.</summary>
    public bool detectObjectsUpdate;

    /// <summary>Drop destroyed entries once a second.</summary>
    public bool detectObjectsUpdateSlow;

    private bool DetectEnemy;
    private bool DetectPlayer;
    private bool DetectDownedPlayer;

    public readonly List<GameObject> Object = new();

    /// <summary>Always the length of <see cref="Object"/>.</summary>
    public int count;

    protected override void Awake()
    {
        // A player's wall probes must not keep walls that were blown away while he stood at them.
        if (ObjectTagName == "Wall" && Transform.Parent?.GameObject.GetComponentInParent<IPlayerBody>(includeInactive: true) != null)
            detectObjectsUpdate = true;
        if (ObjectTagName is "Player" or "enemy" or "LampTrap" or "Minicam") detectObjectsUpdate = true;
        DetectEnemy = ObjectTagName == "enemy";
        DetectPlayer = ObjectTagName == "Player";
        DetectDownedPlayer = ObjectTagName == "DownedPlayer";
        if (detectObjectsUpdateSlow) ScheduleRepeating(nameof(UpdateObjects), 1f, 1f);
    }

    protected override void OnTriggerEnter(Collider other) => ContactEnter(other);

    protected override void OnTriggerExit(Collider other) => ContactExit(other);

    internal void ContactEnter(Collider c)
    {
        var go = c.GameObject;
        if (CheckView && go.TryGetComponent<NetView>(out var view)) View = view;
        // Our own solid colliders entering someone else's volume are reported to us as well.
        if (c.IsTrigger) return;
        if (Matches(go.Tag)) AddObject(go);
    }

    internal void ContactExit(Collider c)
    {
        if (c.IsTrigger) return;
        RemoveObject(c.GameObject);
    }

    private bool Matches(string tag)
    {
        if (ObjectTagName.Length == 0) return true;
        if (tag == ObjectTagName) return true;
        foreach (var accepted in ObjectTagNames)
            if (tag == accepted) return true;
        return false;
    }

    public void AddObject(GameObject entry)
    {
        if (Object.Contains(entry)) return;
        Object.Add(entry);
        count = Object.Count;
        if (count >= 1) Obstruction = true;
    }

    public void RemoveObject(GameObject entry)
    {
        int i = Object.IndexOf(entry);
        if (i < 0) return;
        RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        Object.RemoveAt(i);
        count = Object.Count;
        if (count < 1) Obstruction = false;
    }

    protected override void FixedUpdate()
    {
        if (count < 1)
        {
            Obstruction = false;
            return;
        }
        Obstruction = true;
        if (!detectObjectsUpdate) return;
        for (int i = Object.Count - 1; i >= 0; i--)
            if (Gone(Object[i])) RemoveAt(i);
    }

    private bool Gone(GameObject entry)
    {
        if (entry.IsDestroyed || !entry.ActiveInHierarchy) return true;
        if (DetectPlayer && !entry.CompareTag("Player")) return true;
        if (DetectDownedPlayer && !entry.CompareTag("DownedPlayer")) return true;
        if (DetectEnemy && entry.GetComponentInParent<IBotHealth>(includeInactive: true) is { Dead: true }) return true;
        return false;
    }

    /// <summary>The slow sweep: only destroyed entries go.</summary>
    public void UpdateObjects()
    {
        if (count < 1)
        {
            Obstruction = false;
            return;
        }
        Obstruction = true;
        for (int i = Object.Count - 1; i >= 0; i--)
            if (Object[i].IsDestroyed) RemoveAt(i);
    }

    /// <summary>Clears the flag until the next physics step sets it again from the list.</summary>
    public void NoObstruction() => Obstruction = false;
}

/// <summary>An extra volume of a detector among its parents: its contacts count for that detector.</summary>
public sealed class DetectObstructionChild : Component
{
    public DetectObstruction? detectObstruction;

    protected override void Awake() =>
        detectObstruction = Transform.Parent?.GameObject.GetComponentInParent<DetectObstruction>(includeInactive: true);

    protected override void OnTriggerEnter(Collider other) => detectObstruction?.ContactEnter(other);

    protected override void OnTriggerExit(Collider other) => detectObstruction?.ContactExit(other);
}
