/*
 * Keeps reflection results per component class, so creation and calls by name run through compiled
 * delegates after the first use. Get is the way in: it rejects types not derived from Component,
 * then returns the shared entry. Lifecycle reads Hooks to choose its lists, and
 * GameObject.AddComponent(Type) uses Create. Both FindOperation overloads and
 * OperationParameterType rely on FindMethod, which searches from the most derived class towards
 * the base.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Velmora.Engine.Core;

/// <summary>
/// What the runtime knows about a component class, worked out once per type: how to create it,
/// which hooks it overrides, and compiled delegates for operations called by name.
/// </summary>
public sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    /// <summary>
    /// A stored null records that the name has no match, so a failed search is not repeated.
    /// </summary>
    private readonly ConcurrentDictionary<string, Action<Component>?> _operations = new();
    /// <summary>
    /// The argument type is part of the key because one name can resolve to different overloads,
    /// say for int and string. A null type is a key of its own.
    /// </summary>
    private readonly ConcurrentDictionary<(string, Type?), Action<Component, object?>?> _operationsWithArg = new();
    private readonly Func<Component> _factory;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        // Failure is deferred to Create, so hooks and operations of an abstract class can still be
        // queried. GetConstructor sees only public constructors here.
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            _factory = () => throw new InvalidOperationException($"{type.Name} cannot be created: it is abstract or has no parameterless constructor");
        else
            _factory = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
        // The six contact methods share one flag, so overriding any of them sets Contacts. Awake,
        // OnEnable, OnDisable and OnDestroy have no flag; Lifecycle calls them without consulting
        // Hooks.
        Hooks = Overrides(type, nameof(Component.Update), Hook.Update)
              | Overrides(type, nameof(Component.FixedUpdate), Hook.FixedUpdate)
              | Overrides(type, nameof(Component.LateUpdate), Hook.LateUpdate)
              | Overrides(type, nameof(Component.OnGUI), Hook.Gui)
              | Overrides(type, nameof(Component.Start), Hook.Start)
              | Overrides(type, nameof(Component.OnTriggerEnter), Hook.Contacts)
              | Overrides(type, nameof(Component.OnTriggerStay), Hook.Contacts)
              | Overrides(type, nameof(Component.OnTriggerExit), Hook.Contacts)
              | Overrides(type, nameof(Component.OnCollisionEnter), Hook.Contacts)
              | Overrides(type, nameof(Component.OnCollisionStay), Hook.Contacts)
              | Overrides(type, nameof(Component.OnCollisionExit), Hook.Contacts);
    }

    /// <summary>
    /// Values are powers of two so they combine: a type overriding Update and OnGUI gets 1 | 8 = 9.
    /// </summary>
    [Flags]
    public enum Hook { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Gui = 8, Start = 16, Contacts = 32 }

    public Type Type { get; }
    public Hook Hooks { get; }

    public static ComponentTypeInfo Get(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        return Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));
    }

    public Component Create() => _factory();

    /// <summary>
    /// Climbs from the type up to, but not including, Component, so a hook overridden in an
    /// intermediate base class counts for its subclasses too.
    /// </summary>
    private static Hook Overrides(Type type, string name, Hook flag)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // GetBaseDefinition follows an override back to its first declaration. A method that
            // merely shares the name, or hides the hook with "new", leads back to its own class
            // and is ignored.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return flag;
        }
        return Hook.None;
    }

    /// <summary>A parameterless operation by name, compiled once; null when the type has none.</summary>
    public Action<Component>? FindOperation(string name) => _operations.GetOrAdd(name, n =>
    {
        var m = FindMethod(n, m => m.GetParameters().Length == 0);
        if (m is null) return null;
        var p = Expression.Parameter(typeof(Component), "c");
        // The delegate takes a plain Component, so the cast is needed to reach the method; an
        // instance of an unrelated type fails with InvalidCastException.
        Expression call = Expression.Call(Expression.Convert(p, Type), m);
        if (typeof(IEnumerator<object?>).IsAssignableFrom(m.ReturnType))
        {
            // An operation that is a timed sequence starts as one when called by name.
            var start = typeof(Component).GetMethod(nameof(Component.StartCoroutine))!;
            // Calling an iterator method only creates the enumerator. Handing it to StartCoroutine
            // on the same component makes its body run and makes that component the owner.
            call = Expression.Call(p, start, call);
        }
        // The Action type discards the result, so methods that return a value can be called as
        // well.
        return Expression.Lambda<Action<Component>>(call, p).Compile();
    });

    /// <summary>
    /// An operation taking one argument of the given type (int, float, string, bool or an object
    /// type), or, when <paramref name="argType"/> is null, any single-parameter overload.
    /// </summary>
    public Action<Component, object?>? FindOperation(string name, Type? argType) => _operationsWithArg.GetOrAdd((name, argType), key =>
    {
        var m = FindMethod(key.Item1, m =>
        {
            var ps = m.GetParameters();
            // Assignability covers base classes and interfaces but not numeric widening: an int
            // argument does not match a float parameter.
            return ps.Length == 1 && (key.Item2 is null || ps[0].ParameterType.IsAssignableFrom(key.Item2) || ps[0].ParameterType == key.Item2);
        });
        if (m is null) return null;
        var paramType = m.GetParameters()[0].ParameterType;
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(object), "a");
        // For a value type this unboxes, so the boxed value must have exactly that type: a boxed
        // int passed to a float parameter throws. This matters most with a null argType, where the
        // lookup has not checked the type.
        Expression call = Expression.Call(Expression.Convert(c, Type), m, Expression.Convert(a, paramType));
        if (typeof(IEnumerator<object?>).IsAssignableFrom(m.ReturnType))
            call = Expression.Call(c, typeof(Component).GetMethod(nameof(Component.StartCoroutine))!, call);
        return Expression.Lambda<Action<Component, object?>>(call, c, a).Compile();
    });

    /// <summary>The declared parameter type of a one-argument operation, for content validation.</summary>
    public Type? OperationParameterType(string name)
    {
        // Uses the same filter as the lookup with a null argType, so both settle on the same
        // method.
        var m = FindMethod(name, m => m.GetParameters().Length == 1);
        return m?.GetParameters()[0].ParameterType;
    }

    /// <summary>
    /// Goes class by class because reflection on a derived type does not return private methods of
    /// its bases. The most derived match wins, generic methods are skipped, and Component's own
    /// methods can be found too, as the walk stops only at object.
    /// </summary>
    private MethodInfo? FindMethod(string name, Func<MethodInfo, bool> filter)
    {
        for (var t = Type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethod && filter(m)) return m;
        }
        return null;
    }
}
