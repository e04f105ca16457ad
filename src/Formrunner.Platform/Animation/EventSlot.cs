using System.Linq.Expressions;
using System.Reflection;

namespace Formrunner.Platform;

/// <summary>
/// Calls one event operation (a name and an argument kind) on a component, through a delegate
/// compiled once per component type. A method taking the event's argument is preferred; one
/// without parameters is the fallback. A method returning a timed sequence (IEnumerator of
/// Wait) has it started on that component.
/// </summary>
internal sealed class EventSlot
{
    internal delegate IEnumerator<Wait>? Invoker(Component target, AnimationEvent e);

    private static readonly Dictionary<(string, EventArg), EventSlot> s_slots = new();
    private readonly Dictionary<Type, Invoker?> _byType = new();
    private readonly string _name;
    private readonly EventArg _arg;

    private EventSlot(string name, EventArg arg)
    {
        _name = name;
        _arg = arg;
    }

    public static EventSlot For(string name, EventArg arg)
    {
        lock (s_slots)
        {
            if (!s_slots.TryGetValue((name, arg), out var s)) s_slots[(name, arg)] = s = new EventSlot(name, arg);
            return s;
        }
    }

    /// <summary>The compiled call for this component type, or null if it has no such method.</summary>
    public Invoker? Resolve(Type type)
    {
        lock (_byType)
        {
            if (_byType.TryGetValue(type, out var inv)) return inv;
            inv = Build(type);
            _byType[type] = inv;
            return inv;
        }
    }

    private Invoker? Build(Type type)
    {
        var argType = _arg switch
        {
            EventArg.Float => typeof(float),
            EventArg.Int => typeof(int),
            EventArg.String => typeof(string),
            _ => null,
        };
        var method = (argType != null ? Find(type, argType) : null) ?? Find(type, null);
        if (method == null) return null;

        var target = Expression.Parameter(typeof(Component), "target");
        var ev = Expression.Parameter(typeof(AnimationEvent), "e");
        var args = new List<Expression>();
        if (method.GetParameters().Length == 1)
        {
            string prop = _arg switch
            {
                EventArg.Float => nameof(AnimationEvent.FloatArg),
                EventArg.Int => nameof(AnimationEvent.IntArg),
                _ => nameof(AnimationEvent.StringArg),
            };
            args.Add(Expression.Property(ev, prop));
        }
        Expression call = Expression.Call(Expression.Convert(target, type), method, args);
        var seqType = typeof(IEnumerator<Wait>);
        Expression body = seqType.IsAssignableFrom(method.ReturnType)
            ? Expression.Convert(call, seqType)
            : Expression.Block(call, Expression.Constant(null, seqType));
        return Expression.Lambda<Invoker>(body, target, ev).Compile();
    }

    private MethodInfo? Find(Type type, Type? argType)
    {
        // The most derived declaration wins when a method hides one of its base.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(m.Name, _name, StringComparison.Ordinal) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (argType == null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == argType && !ps[0].IsOut && !ps[0].ParameterType.IsByRef)
                    return m;
            }
        }
        return null;
    }
}
