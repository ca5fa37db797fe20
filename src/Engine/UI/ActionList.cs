using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>
/// What a widget event calls: operations bound in content (a component, an operation name and an
/// optional argument) plus listeners added by code. Bound operations are resolved once.
/// </summary>
public sealed class ActionList : ICopyRemapped
{
    private readonly List<Binding> _bindings = new();
    private readonly List<Action> _listeners = new();

    public IReadOnlyList<Binding> Bindings => _bindings;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Binds an operation; fails at once when the component has no such operation.</summary>
    public void Bind(Component target, string operation, object? argument = null, bool hasArgument = false)
    {
        _bindings.Add(Binding.Create(target, operation, argument, hasArgument));
    }

    /// <summary>Calls every binding, then every listener; <paramref name="onListenerError"/> hears listeners that throw.</summary>
    public void Invoke(Action<Exception>? onListenerError = null)
    {
        if (_bindings.Count > 0)
            foreach (var b in _bindings.ToArray()) b.Invoke();
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) when (onListenerError is not null) { onListenerError(e); }
        }
    }

    public object CopyRemapped(Func<object?, object?> remap)
    {
        var copy = new ActionList();
        foreach (var b in _bindings)
        {
            var target = (Component?)remap(b.Target) ?? b.Target;
            copy._bindings.Add(Binding.Create(target, b.Operation, remap(b.Argument), b.HasArgument));
        }
        return copy;
    }
}
