namespace Breachline.Engine.Navigation;

/// <summary>
/// Marks level geometry that can come and go while the scene runs (barricades, breakable walls): when the
/// object appears or disappears, the region under its colliders is re-baked before the next navigation query.
/// Moving it does not; call <see cref="Refresh"/> after moving it.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    private NavBounds? _last;

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        // The colliders may still be in the world now; the queued re-bake runs once they are gone.
        if (_last is { } b) NavMesh.Of(Scene).MarkDirty(b);
        _last = null;
    }

    /// <summary>Re-bakes where the object was and where it is now.</summary>
    public void Refresh()
    {
        var mesh = NavMesh.Of(Scene);
        if (_last is { } old) mesh.MarkDirty(old);
        _last = ColliderBounds.TryGetObject(GameObject, out var b) ? b : null;
        if (_last is { } now) mesh.MarkDirty(now);
    }
}
