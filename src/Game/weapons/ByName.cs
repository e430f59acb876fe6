using System.Collections.Concurrent;
using System.Reflection;
using Breachline.Engine;

namespace Breachline.Weapons;

/// <summary>
/// Reaches the components a shot meets that belong to other systems (barricades, gadgets, bots) by their type
/// and member names, so a gun works in any scene whether or not those systems are part of it. A missing
/// component or member does nothing.
/// </summary>
internal static class ByName
{
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    /// <summary>The first component called <paramref name="typeName"/> on the object itself.</summary>
    public static Component? On(GameObject go, string typeName)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetType().Name == typeName) return list[i];
        return null;
    }

    /// <summary>The first component called <paramref name="typeName"/> on the object or one of its parents.</summary>
    public static Component? InParents(GameObject go, string typeName)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (On(t.GameObject, typeName) is { } c) return c;
        return null;
    }

    /// <summary>A boolean field or property of <paramref name="target"/>; false when it has none.</summary>
    public static bool Flag(object target, string member)
    {
        var m = Members.GetOrAdd((target.GetType(), member), static key =>
            (MemberInfo?)key.Item1.GetField(key.Item2, BindingFlags.Instance | BindingFlags.Public)
            ?? key.Item1.GetProperty(key.Item2, BindingFlags.Instance | BindingFlags.Public));
        return m switch
        {
            FieldInfo f when f.FieldType == typeof(bool) => (bool)f.GetValue(target)!,
            PropertyInfo p when p.PropertyType == typeof(bool) => (bool)p.GetValue(target)!,
            _ => false,
        };
    }

    /// <summary>Calls the public operation of that name and argument count, if the target has one.</summary>
    public static void Call(object? target, string operation, params object?[] args) =>
        Breachline.Player.MatchCalls.Call(target, operation, args);
}
