using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Content.Clash1;

/// <summary>Shares its simple name with <see cref="Clash2.Twin"/>, which the catalog must refuse.</summary>
internal sealed class Twin : Component
{
}
