namespace Breachline.Engine.Physics;

/// <summary>
/// Query buffers lent for the length of one call, so an object made and thrown away many times a minute (a
/// grenade, a trap) does not bring its own. A lease goes back on dispose, cleared so it keeps nothing alive; a
/// call made while another holds a lease (a blast setting off a trap that queries too) gets a buffer of its own.
/// Per thread: peers run side by side on several.
/// </summary>
public static class QueryScratch
{
    public const int Size = 256;

    [ThreadStatic] private static Stack<Collider[]>? _colliders;
    [ThreadStatic] private static Stack<RaycastHit[]>? _hits;

    public static Lease<Collider> Colliders()
    {
        var home = _colliders ??= new Stack<Collider[]>();
        return new Lease<Collider>(home.Count > 0 ? home.Pop() : new Collider[Size], home);
    }

    public static Lease<RaycastHit> Hits()
    {
        var home = _hits ??= new Stack<RaycastHit[]>();
        return new Lease<RaycastHit>(home.Count > 0 ? home.Pop() : new RaycastHit[Size], home);
    }

    public readonly struct Lease<T> : IDisposable
    {
        private readonly Stack<T[]> _home;

        internal Lease(T[] items, Stack<T[]> home)
        {
            Items = items;
            _home = home;
        }

        public T[] Items { get; }

        public void Dispose()
        {
            Array.Clear(Items);
            _home.Push(Items);
        }
    }
}
