using Velmora.Engine.Core;

namespace Velmora.Game.Ads;

/// <summary>
/// The ad manager's event hook. The game records nothing here; a reporting back end may attach
/// itself per world with <see cref="Attach"/> and then sees every event.
/// </summary>
public static class AdmobGA_Helper
{
    /// <summary>Reports <paramref name="log"/> to whatever is attached in <paramref name="world"/>.</summary>
    public static void GA_Log(World world, AdmobGAEvents log) => world.TryGetService<Hook>()?.Listener?.Invoke(log);

    /// <summary>Attaches a back end (replacing any earlier one); null detaches.</summary>
    public static void Attach(World world, Action<AdmobGAEvents>? listener) => world.GetOrAddService<Hook>().Listener = listener;

    private sealed class Hook
    {
        public Action<AdmobGAEvents>? Listener;
    }
}
