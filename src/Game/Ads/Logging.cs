using Velmora.Engine.Core;

namespace Velmora.Game.Ads;

/// <summary>The ad and analytics code's way to the platform log.</summary>
public static class Logging
{
    public static void Log(World world, string message) => world.Log.Line(message);
}
