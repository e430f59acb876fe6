using System.Collections.Concurrent;
using System.Linq.Expressions;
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
    private static readonly ConcurrentDictionary<(Type, string), Func<object, bool>?> Flags = new();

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
        var read = Flags.GetOrAdd((target.GetType(), member), static key => FlagReader(key.Item1, key.Item2));
        return read != null && read(target);
    }

    // Compiled once per type and name: reading through reflection boxes the value on every shot.
    private static Func<object, bool>? FlagReader(Type type, string name)
    {
        MemberInfo? m = (MemberInfo?)type.GetField(name, BindingFlags.Instance | BindingFlags.Public)
            ?? type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        bool readable = m switch
        {
            FieldInfo f => f.FieldType == typeof(bool),
            PropertyInfo p => p.PropertyType == typeof(bool) && p.GetMethod != null,
            _ => false,
        };
        if (!readable) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var read = Expression.MakeMemberAccess(Expression.Convert(target, type), m!);
        return Expression.Lambda<Func<object, bool>>(read, target).Compile();
    }

    /// <summary>Calls the public operation of that name and argument count, if the target has one.</summary>
    public static void Call(object? target, string operation, params object?[] args) =>
        Breachline.Players.MatchCalls.Call(target, operation, args);
}

/// <summary>
/// One float argument for <see cref="ByName.Call"/>, kept boxed in its own array and boxed again only when the
/// value changes, so a call made on every shot allocates nothing. Each caller keeps its own.
/// </summary>
internal sealed class FloatArg
{
    private readonly object?[] _args = new object?[1];
    private float _value = float.NaN;

    public object?[] Of(float value)
    {
        if (!_value.Equals(value) || _args[0] == null)
        {
            _value = value;
            _args[0] = value;
        }
        return _args;
    }
}
