/*
 * Runs the inherited contract tests against an in-memory store.
 */
using Velmora.Engine.Persistence;

namespace Velmora.Engine.Tests.Persistence;

public sealed class MemoryPrefStoreContractTests : PrefStoreContractTests
{
    protected override IPrefStore CreateStore() => new MemoryPrefStore();
}
