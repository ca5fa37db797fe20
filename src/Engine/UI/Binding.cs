/*
 * Resolves an operation name against the target component's runtime type once, then keeps the
 * resulting delegate for repeated calls. Create does the lookup and throws if nothing matches, so
 * a binding that exists can be called. Invoke later passes the stored target, and the argument if
 * there is one, to that delegate.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>One bound operation of an <see cref="ActionList"/>.</summary>
public sealed class Binding
{
    /// <summary>
    /// Create sets exactly one of these two delegates, in step with HasArgument; Invoke relies on
    /// that when it picks by null check.
    /// </summary>
    private readonly Action<Component>? _call;
    private readonly Action<Component, object?>? _callWithArg;

    private Binding(Component target, string operation, object? argument, bool hasArgument, Action<Component>? call, Action<Component, object?>? callWithArg)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        HasArgument = hasArgument;
        _call = call;
        _callWithArg = callWithArg;
    }

    public Component Target { get; }
    public string Operation { get; }
    public object? Argument { get; }
    public bool HasArgument { get; }

    public static Binding Create(Component target, string operation, object? argument, bool hasArgument)
    {
        var info = ComponentTypeInfo.Get(target.GetType());
        // The flag decides, not the value: an argument of 5 with hasArgument false is dropped,
        // while null with hasArgument true is passed on as null.
        if (!hasArgument)
        {
            var call = info.FindOperation(operation)
                ?? throw new MissingMethodException($"{target.GetType().Name} has no parameterless operation '{operation}'");
            return new Binding(target, operation, null, false, call, null);
        }
        var withArg = info.FindOperation(operation, argument?.GetType())
            ?? throw new MissingMethodException($"{target.GetType().Name} has no operation '{operation}' taking {(argument?.GetType().Name ?? "an object")}");
        return new Binding(target, operation, argument, true, null, withArg);
    }

    /// <summary>Calls the operation; a fault in it is reported against its component, not thrown into the frame.</summary>
    public void Invoke()
    {
        if (Target.IsDestroyed) return;
        try
        {
            if (_call is not null) _call(Target);
            else _callWithArg!(Target, Argument);
        }
        catch (Exception e)
        {
            // Nothing is rethrown, so ActionList.Invoke carries on with its remaining bindings and
            // listeners.
            Target.World.ReportError(Target, Operation, e);
        }
    }

    public override string ToString() => $"{Target}.{Operation}({(HasArgument ? Argument : "")})";
}
