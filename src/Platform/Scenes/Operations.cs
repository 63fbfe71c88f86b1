using System.Collections;
using System.Reflection;

namespace PencilWorks.Platform.Scenes;

/// <summary>
/// Calling an operation by name on every behaviour of a node that has it, with no argument or one integer.
/// Names are resolved to compiled delegates once per behaviour type, so a call allocates nothing.
/// An operation that returns a timed sequence (an iterator) starts it at once on its behaviour.
/// </summary>
public static class Operations
{
    /// <summary>A resolved operation of one behaviour type.</summary>
    public sealed class Op
    {
        internal Op(MethodInfo method)
        {
            Method = method;
            TakesInt = method.GetParameters().Length == 1;
            IsSequence = typeof(IEnumerator).IsAssignableFrom(method.ReturnType);
            if (TakesInt)
            {
                if (IsSequence) _seqInt = (Func<Behaviour, int, IEnumerator>)MakeDelegate(method, typeof(Func<Behaviour, int, IEnumerator>));
                else _actInt = (Action<Behaviour, int>)MakeDelegate(method, typeof(Action<Behaviour, int>));
            }
            else
            {
                if (IsSequence) _seq = (Func<Behaviour, IEnumerator>)MakeDelegate(method, typeof(Func<Behaviour, IEnumerator>));
                else _act = (Action<Behaviour>)MakeDelegate(method, typeof(Action<Behaviour>));
            }
        }

        public MethodInfo Method { get; }
        public bool TakesInt { get; }
        public bool IsSequence { get; }
        private readonly Action<Behaviour>? _act;
        private readonly Action<Behaviour, int>? _actInt;
        private readonly Func<Behaviour, IEnumerator>? _seq;
        private readonly Func<Behaviour, int, IEnumerator>? _seqInt;

        internal void Invoke(Behaviour b, int? arg)
        {
            if (TakesInt)
            {
                var v = arg ?? 0;
                if (IsSequence) b.StartSequence(_seqInt!(b, v)); else _actInt!(b, v);
            }
            else
            {
                if (IsSequence) b.StartSequence(_seq!(b)); else _act!(b);
            }
        }

        // An open-instance delegate of the declaring type, wrapped once in a cast to it.
        private static Delegate MakeDelegate(MethodInfo m, Type delegateType)
        {
            var shim = typeof(Shim<>).MakeGenericType(m.DeclaringType!);
            var name = delegateType == typeof(Action<Behaviour>) ? nameof(Shim<Behaviour>.Act)
                : delegateType == typeof(Action<Behaviour, int>) ? nameof(Shim<Behaviour>.ActInt)
                : delegateType == typeof(Func<Behaviour, IEnumerator>) ? nameof(Shim<Behaviour>.Seq)
                : nameof(Shim<Behaviour>.SeqInt);
            return (Delegate)shim.GetMethod(name)!.Invoke(null, new object[] { m })!;
        }
    }

    private static class Shim<T> where T : Behaviour
    {
        public static Action<Behaviour> Act(MethodInfo m)
        {
            var d = m.CreateDelegate<Action<T>>();
            return b => d((T)b);
        }

        public static Action<Behaviour, int> ActInt(MethodInfo m)
        {
            var d = m.CreateDelegate<Action<T, int>>();
            return (b, v) => d((T)b, v);
        }

        public static Func<Behaviour, IEnumerator> Seq(MethodInfo m)
        {
            var d = m.CreateDelegate<Func<T, IEnumerator>>();
            return b => d((T)b);
        }

        public static Func<Behaviour, int, IEnumerator> SeqInt(MethodInfo m)
        {
            var d = m.CreateDelegate<Func<T, int, IEnumerator>>();
            return (b, v) => d((T)b, v);
        }
    }

    private static readonly Dictionary<(Type, string), Op?> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The operation of that name on a behaviour type, or null when the type has none.</summary>
    public static Op? Resolve(Type type, string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, name), out var op)) return op;
            op = Find(type, name);
            Cache[(type, name)] = op;
            return op;
        }
    }

    private static Op? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        MethodInfo? noArg = null, intArg = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                if (m.ReturnType != typeof(void) && !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) intArg ??= m;
            }
        }
        var chosen = noArg ?? intArg;
        return chosen == null ? null : new Op(chosen);
    }

    /// <summary>True when some behaviour type of the node has the operation.</summary>
    public static bool NodeHas(Node node, string name)
    {
        foreach (var c in node.Components)
            if (c is Behaviour b && !b.Destroyed && Resolve(b.GetType(), name) != null) return true;
        return false;
    }

    /// <summary>True when the behaviour type has an operation of that name.</summary>
    public static bool TypeHas(Type behaviourType, string name) => Resolve(behaviourType, name) != null;

    /// <summary>
    /// Calls the operation on every behaviour of the node that has it. With an argument, an operation
    /// taking an integer gets it; one taking none is called without it. Returns how many were called.
    /// </summary>
    public static int Call(Node node, string name, int? arg = null)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        var count = 0;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.Destroyed) continue;
            var op = ResolveFor(b.GetType(), name, arg.HasValue);
            if (op == null) continue;
            // traced before it runs, so what the call does follows it in the trace
            node.Scene?.Engine?.Trace.Call(node.Name, name, arg);
            op.Invoke(b, arg);
            count++;
        }
        return count;
    }

    private static Op? ResolveFor(Type type, string name, bool withArg)
    {
        var op = Resolve(type, name);
        if (op == null) return null;
        // without an argument only an operation that takes none can be called
        if (!withArg && op.TakesInt) return null;
        if (withArg && !op.TakesInt)
        {
            // a number was given: prefer the overload that takes it
            var withInt = ResolveIntOverload(type, name);
            return withInt ?? op;
        }
        return op;
    }

    private static readonly Dictionary<(Type, string), Op?> IntCache = new();

    private static Op? ResolveIntOverload(Type type, string name)
    {
        lock (Gate)
        {
            if (IntCache.TryGetValue((type, name), out var op)) return op;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MethodInfo? found = null;
            for (var t = type; t != null && found == null; t = t.BaseType)
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    var ps = m.GetParameters();
                    if (m.Name == name && ps.Length == 1 && ps[0].ParameterType == typeof(int) &&
                        (m.ReturnType == typeof(void) || typeof(IEnumerator).IsAssignableFrom(m.ReturnType)))
                    { found = m; break; }
                }
            op = found == null ? null : new Op(found);
            IntCache[(type, name)] = op;
            return op;
        }
    }
}
