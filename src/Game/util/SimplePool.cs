using Breachline.Engine;

namespace Breachline.Util;

/// <summary>What a pool slot makes copies of: a registered template by resource name, or a builder.</summary>
public readonly struct PoolTemplate
{
    public PoolTemplate(string resourceName) => ResourceName = resourceName;
    public PoolTemplate(Func<Scene, GameObject> builder) => Builder = builder;

    public string? ResourceName { get; }
    public Func<Scene, GameObject>? Builder { get; }
    public bool IsEmpty => ResourceName == null && Builder == null;

    public static implicit operator PoolTemplate(string resourceName) => new(resourceName);
    public static implicit operator PoolTemplate(Func<Scene, GameObject> builder) => new(builder);

    internal GameObject Create(Scene scene, Transform parent)
    {
        if (ResourceName != null) return scene.Instantiate(ResourceName, parent.Position, parent.Rotation, parent);
        var go = Builder!(scene);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}

/// <summary>One slot of the pool.</summary>
public sealed class ObjectsPool
{
    public PoolTemplate Template;
    public int numberObjects = 100;
}

/// <summary>
/// The scene's pool of short-lived effect objects, filled once when it is created. A copy is free exactly when
/// it is inactive. There is one per scene (peers in one process each have their own), found with <see cref="Of"/>.
/// </summary>
public sealed class SimplePool : Component
{
    public const string OverMessage = "Objects in the pool are over!";

    /// <summary>The slots in order; callers address a slot by its position here.</summary>
    public List<ObjectsPool> ObjectsList = new();

    /// <summary>The pool object, parent of every free copy.</summary>
    public Transform? Home { get; private set; }

    public int SlotCount { get; private set; }

    /// <summary>
    /// True while a pool wakes its copies at creation. A copy's activation then shows and sounds nothing anyway;
    /// effects leave their random draws out, so a seeded game draws the same numbers with or without the pool.
    /// </summary>
    public static bool WarmingUp
    {
        get => _warmingUp;
        private set => _warmingUp = value;
    }

    [ThreadStatic] private static bool _warmingUp;

    /// <summary>Per slot, its copies.</summary>
    public GameObject[][] Copies { get; private set; } = Array.Empty<GameObject[]>();

    /// <summary>The live pool of a scene, if it has one.</summary>
    public static SimplePool? Of(Scene scene) => scene.FindService<SimplePool>() is { IsDestroyed: false } pool ? pool : null;

    /// <summary>A free copy of slot <paramref name="slot"/> of the scene's pool, or null.</summary>
    public static GameObject? GiveObj(Scene scene, int slot) => Of(scene)?.GiveObj(slot);

    /// <summary>Gives an object back to its scene's pool: deactivated, and under the pool object.</summary>
    public static void Takeobj(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveSelf) obj.SetActive(false);
        var pool = Of(obj.Scene);
        if (pool?.Home is { } home && obj.Transform.Parent != home) obj.Transform.SetParent(home);
    }

    protected override void Awake()
    {
        Home = Transform;
        SlotCount = ObjectsList.Count;
        var slots = new GameObject[SlotCount][];
        using (Scene.Building())
        {
            for (int s = 0; s < SlotCount; s++)
            {
                var slot = ObjectsList[s];
                int count = slot.Template.IsEmpty ? 0 : Math.Max(0, slot.numberObjects);
                var copies = new GameObject[count];
                for (int i = 0; i < count; i++)
                {
                    // Deactivated inside the build scope: nothing of a copy runs before the warm-up below.
                    var go = slot.Template.Create(Scene, Transform);
                    go.SetActive(false);
                    copies[i] = go;
                }
                slots[s] = copies;
            }
        }
        Copies = slots;
        Scene.SetService(this);
        WarmUp(slots);
    }

    /// <summary>
    /// Every copy is switched on and off once, all of them at the same time: each wakes now rather than at its
    /// first shot, and whatever the scene keeps per live object (update lists, scheduled calls, renderer and
    /// sound lists) is sized for the whole pool in use at once, so handing copies out allocates nothing.
    /// Nothing shows or sounds: a copy is off again before any frame draws or mixes it.
    /// </summary>
    private static void WarmUp(GameObject[][] slots)
    {
        WarmingUp = true;
        try { WakeAll(slots); }
        finally { WarmingUp = false; }
    }

    private static void WakeAll(GameObject[][] slots)
    {
        // Parts a copy keeps off until a use needs them (an impact's other surfaces) are woken too, then put back.
        var keptOff = new List<GameObject>();
        foreach (var copies in slots)
            foreach (var go in copies)
            {
                go.SetActive(true);
                WakeInactiveChildren(go.Transform, keptOff);
            }
        foreach (var part in keptOff) part.SetActive(false);
        foreach (var copies in slots)
            foreach (var go in copies) go.SetActive(false);
    }

    private static void WakeInactiveChildren(Transform parent, List<GameObject> keptOff)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.GameObject.ActiveSelf)
            {
                child.GameObject.SetActive(true);
                keptOff.Add(child.GameObject);
            }
            WakeInactiveChildren(child, keptOff);
        }
    }

    /// <summary>The first inactive copy of the slot, still inactive and under the pool object; null when all are in use.</summary>
    public GameObject? GiveObj(int slot)
    {
        if ((uint)slot >= (uint)Copies.Length) return null;
        foreach (var go in Copies[slot])
            if (!go.ActiveSelf && !go.IsDestroyed && !go.IsDestroyPending) return go;
        Log.Write(OverMessage);
        return null;
    }
}
