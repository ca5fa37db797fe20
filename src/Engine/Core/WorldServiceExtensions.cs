namespace Velmora.Engine.Core;

/// <summary>Per-world state made the first time anything asks for it.</summary>
public static class WorldServiceExtensions
{
    /// <summary>
    /// The world's <typeparamref name="T"/>, registered on first use. This is what a class-wide handle
    /// sits on: each world gets its own, so two worlds (two tests side by side) never share state.
    /// </summary>
    public static T GetOrAddService<T>(this World world) where T : class, new()
    {
        if (world.TryGetService<T>() is { } found) return found;
        var made = new T();
        world.AddService(made);
        return made;
    }
}
