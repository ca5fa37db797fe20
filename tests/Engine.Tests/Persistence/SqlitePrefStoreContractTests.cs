/*
 * Runs the inherited contract tests against a SQLite store in a temporary directory.
 */
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Persistence;

public sealed class SqlitePrefStoreContractTests : PrefStoreContractTests
{
    private readonly TempDirectory _directory = new();
    private readonly PlatformLog _log = PlatformLog.Memory();

    public override void Dispose()
    {
        // Closes the store first, while its log and directory still exist.
        base.Dispose();
        _log.Dispose();
        _directory.Dispose();
    }

    protected override IPrefStore CreateStore() => SqlitePrefStore.Open(_directory.Path, _log);
}
