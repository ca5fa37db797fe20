using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Content.Clash2;

/// <summary>Shares its simple name with <see cref="Clash1.Twin"/>.</summary>
internal sealed class Twin : Component
{
}
