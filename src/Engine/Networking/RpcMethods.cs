using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Breachline.Net;
using Breachline.Net.Client;

namespace Breachline.Engine.Networking;

/// <summary>Who sent a remote call; a method that wants it takes it as its last parameter.</summary>
public readonly struct RpcInfo(int senderActor, NetPlayer? sender)
{
    /// <summary>Actor number of the sending player (the local one for calls run at once).</summary>
    public int SenderActor { get; } = senderActor;
    public NetPlayer? Sender { get; } = sender;
}

/// <summary>
/// Remote-call targets by component type and operation name, compiled once. Only methods marked
/// <see cref="RemoteCallAttribute"/> are targets. A target takes int, float, bool, byte, string, Vector3
/// or one-byte enum parameters matching the call's arguments, optionally followed by an <see cref="RpcInfo"/>.
/// </summary>
internal static class RpcMethods
{
    internal delegate void Invoker(Component target, NetArg[] args, RpcInfo info);

    internal sealed class Target(Invoker invoke, ArgType[] wants, string signature, bool masterOnly)
    {
        public readonly Invoker Invoke = invoke;
        public readonly bool MasterOnly = masterOnly;
        public readonly ArgType[] Wants = wants;
        public readonly string Signature = signature;

        /// <summary>Same count and each value fits its parameter (ints widen to floats, as senders write literals).</summary>
        public bool Matches(ReadOnlySpan<NetArg> args)
        {
            if (args.Length != Wants.Length) return false;
            for (int i = 0; i < args.Length; i++)
                if (!Accepts(Wants[i], args[i].Type)) return false;
            return true;
        }
    }

    private static readonly ConcurrentDictionary<(Type, string), Target[]> Cache = new();

    private static readonly Dictionary<Type, string> Readers = new()
    {
        [typeof(int)] = nameof(NetArg.AsInt),
        [typeof(float)] = nameof(NetArg.AsFloat),
        [typeof(bool)] = nameof(NetArg.AsBool),
        [typeof(byte)] = nameof(NetArg.AsByte),
        [typeof(string)] = nameof(NetArg.AsText),
        [typeof(Vector3)] = nameof(NetArg.AsVector3),
    };

    private static readonly Dictionary<Type, ArgType> WireTypes = new()
    {
        [typeof(int)] = ArgType.Int,
        [typeof(float)] = ArgType.Float,
        [typeof(bool)] = ArgType.Bool,
        [typeof(byte)] = ArgType.Byte,
        [typeof(string)] = ArgType.Text,
        [typeof(Vector3)] = ArgType.Vector3,
    };

    private static readonly ConcurrentDictionary<Type, HashSet<string>> Surface = new();

    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The remote calls named <paramref name="operation"/> on <paramref name="type"/>; empty when none.</summary>
    public static Target[] For(Type type, string operation)
    {
        if (Cache.TryGetValue((type, operation), out var known)) return known;
        // Only names the type declares are compiled and kept, so made-up names from a peer grow nothing.
        if (!Surface.GetOrAdd(type, NamesOf).Contains(operation)) return [];
        return Cache.GetOrAdd((type, operation), static key => Build(key.Item1, key.Item2));
    }

    private static HashSet<string> NamesOf(Type type)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(Declared))
                if (IsRemoteCall(m)) names.Add(m.Name);
        return names;
    }

    private static bool IsRemoteCall(MethodInfo m) => m.IsDefined(typeof(RemoteCallAttribute), inherit: true);

    private static Target[] Build(Type type, string name)
    {
        var found = new List<Target>();
        var seen = new HashSet<MethodInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsAbstract) continue;
                var baseDef = m.GetBaseDefinition();
                if (!seen.Add(baseDef)) continue; // an override already taken from a derived type
                if (!IsRemoteCall(m)) continue; // not a remote call: never bound
                var target = Compile(type, m);
                if (target != null) found.Add(target);
            }
        }
        return found.ToArray();
    }

    private static Target? Compile(Type type, MethodInfo m)
    {
        var ps = m.GetParameters();
        int n = ps.Length;
        bool wantsInfo = n > 0 && ps[n - 1].ParameterType == typeof(RpcInfo);
        int argCount = wantsInfo ? n - 1 : n;
        var c = Expression.Parameter(typeof(Component), "c");
        var args = Expression.Parameter(typeof(NetArg[]), "args");
        var info = Expression.Parameter(typeof(RpcInfo), "info");
        var callArgs = new Expression[n];
        var sig = new List<string>();
        var wants = new ArgType[argCount];
        for (int i = 0; i < argCount; i++)
        {
            var pt = ps[i].ParameterType;
            // A one-byte enum travels as its byte and is read as one.
            var wire = pt.IsEnum && Enum.GetUnderlyingType(pt) == typeof(byte) ? typeof(byte) : pt;
            if (!Readers.TryGetValue(wire, out var reader)) return null;
            wants[i] = WireTypes[wire];
            Expression read = Expression.Property(Expression.ArrayIndex(args, Expression.Constant(i)), reader);
            callArgs[i] = wire == pt ? read : Expression.Convert(read, pt);
            sig.Add(pt.Name);
        }
        if (wantsInfo) callArgs[n - 1] = info;
        var call = Expression.Call(Expression.Convert(c, type), m, callArgs);
        var invoke = Expression.Lambda<Invoker>(call, c, args, info).Compile();
        bool masterOnly = m.GetCustomAttribute<RemoteCallAttribute>(inherit: true)?.MasterOnly ?? false;
        return new Target(invoke, wants, string.Join(",", sig), masterOnly);
    }

    private static bool Accepts(ArgType want, ArgType given) =>
        want == given
            || (want == ArgType.Float && given is ArgType.Int or ArgType.Byte)
            || (want == ArgType.Int && given is ArgType.Byte or ArgType.Bool)
            || (want == ArgType.Byte && given == ArgType.Int)
            || (want == ArgType.Bool && given is ArgType.Int or ArgType.Byte);
}
