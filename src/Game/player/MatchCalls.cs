using System.Collections.Concurrent;
using System.Reflection;

namespace Breachline.Players;

/// <summary>
/// Calls into parts of the game that are not built yet (the offline mission flow, gadgets, bots), found by
/// name on the object that offers them. An object without the operation does nothing, as with any missing link
/// of the scene. Once such a part exists, its callers should call it directly.
/// </summary>
internal static class MatchCalls
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static void Call(object? target, string operation, params object?[] args)
    {
        if (target == null) return;
        var m = Cache.GetOrAdd((target.GetType(), operation, args.Length), static key =>
        {
            foreach (var mi in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public))
                if (mi.Name == key.Item2 && mi.GetParameters().Length == key.Item3) return mi;
            return null;
        });
        m?.Invoke(target, args);
    }
}
