using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>A marker component scenes carry; it has no behaviour of its own.</summary>
public sealed class uGUITools : Component
{
}
