using System.Collections.Concurrent;
using System.Reflection;

namespace Mumo.Engine;

/// <summary>
/// Finds message handlers by name. Each component type's handlers of a name are bound once, to
/// delegates, so sending a message costs a lookup and a call, and allocates nothing.
/// </summary>
internal static class MessageHandlers
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MessageHandler[]> _cache = [];

    public static MessageHandler? Find(Type type, string name, object? argument)
    {
        var candidates = _cache.GetOrAdd((type, name), static key =>
            [.. AllMethods(key.Type).Where(m => m.Name == key.Name && m.GetParameters().Length <= 1 && !m.IsStatic).Select(MessageHandler.Bind)]);
        // A one-argument handler that accepts the argument wins over a handler without arguments.
        foreach (var h in candidates)
        {
            if (h.Accepts(argument))
            {
                return h;
            }
        }
        foreach (var h in candidates)
        {
            if (h.ParameterType is null)
            {
                return h;
            }
        }
        return null;
    }

    private static IEnumerable<MethodInfo> AllMethods(Type? type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var seen = new HashSet<string>();
        for (; type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(flags))
            {
                // An override appears once, at its most derived declaration.
                if (seen.Add(m.Name + "/" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName))))
                {
                    yield return m;
                }
            }
        }
    }
}

/// <summary>One message handler of a component type, bound to a delegate taking the component and the argument.</summary>
internal sealed class MessageHandler
{
    private readonly Action<Component, object?> _call;

    private MessageHandler(Type? parameterType, Action<Component, object?> call)
    {
        ParameterType = parameterType;
        _call = call;
    }

    /// <summary>The handler's one parameter, or null for a handler without arguments.</summary>
    public Type? ParameterType { get; }

    public static MessageHandler Bind(MethodInfo method)
    {
        // A delegate made straight from the method: no expression to compile, so the first
        // message of a kind costs a lookup, not a compiler's start.
        var parameterType = method.GetParameters() is [var p] ? p.ParameterType : null;
        var returns = method.ReturnType != typeof(void);
        var binder = (parameterType, returns) switch
        {
            (null, false) => _bindAction.MakeGenericMethod(method.DeclaringType!),
            (null, true) => _bindFunc.MakeGenericMethod(method.DeclaringType!, method.ReturnType),
            (_, false) => _bindActionOf.MakeGenericMethod(method.DeclaringType!, parameterType),
            (_, true) => _bindFuncOf.MakeGenericMethod(method.DeclaringType!, parameterType, method.ReturnType),
        };
        return new MessageHandler(parameterType, (Action<Component, object?>)binder.Invoke(null, [method])!);
    }

    private static readonly MethodInfo _bindAction = Binder(nameof(BindAction));
    private static readonly MethodInfo _bindFunc = Binder(nameof(BindFunc));
    private static readonly MethodInfo _bindActionOf = Binder(nameof(BindActionOf));
    private static readonly MethodInfo _bindFuncOf = Binder(nameof(BindFuncOf));

    private static MethodInfo Binder(string name) => typeof(MessageHandler).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component, object?> BindAction<T>(MethodInfo method)
    {
        var call = method.CreateDelegate<Action<T>>();
        return (component, _) => call((T)(object)component);
    }

    private static Action<Component, object?> BindFunc<T, TResult>(MethodInfo method)
    {
        var call = method.CreateDelegate<Func<T, TResult>>();
        return (component, _) => call((T)(object)component);
    }

    private static Action<Component, object?> BindActionOf<T, TArgument>(MethodInfo method)
    {
        var call = method.CreateDelegate<Action<T, TArgument>>();
        return (component, argument) => call((T)(object)component, (TArgument)argument!);
    }

    private static Action<Component, object?> BindFuncOf<T, TArgument, TResult>(MethodInfo method)
    {
        var call = method.CreateDelegate<Func<T, TArgument, TResult>>();
        return (component, argument) => call((T)(object)component, (TArgument)argument!);
    }

    /// <summary>Whether this one-argument handler takes the argument (null goes to a handler of a reference type).</summary>
    public bool Accepts(object? argument) =>
        ParameterType is not null && (argument is null ? !ParameterType.IsValueType : ParameterType.IsInstanceOfType(argument));

    public void Call(Component component, object? argument) => _call(component, argument);
}
