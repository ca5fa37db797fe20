/*
 * Holds the tests that a preference store has to pass whatever it keeps its data in. A subclass
 * supplies the store through CreateStore, and xUnit makes a new instance of the class per test
 * case, so a case starts empty as long as CreateStore returns an empty store. Set and ReadsDefault
 * let the type-mixing tests work from a Type: Set writes a fixed value of that type, and
 * ReadsDefault tells whether reading by that type finds nothing.
 */
using Velmora.Engine.Persistence;

namespace Velmora.Engine.Tests.Persistence;

/// <summary>The typed-value rules every preference store must keep; each store runs this same table.</summary>
public abstract class PrefStoreContractTests : IDisposable
{
    private static readonly Type[] Kinds = [typeof(int), typeof(float), typeof(string)];

    private readonly Lazy<IPrefStore> _store;

    protected PrefStoreContractTests()
    {
        // CreateStore is passed as a delegate and runs at the first use of Store, so no overridden
        // method is called from this constructor; later uses get the same instance.
        _store = new Lazy<IPrefStore>(CreateStore);
    }

    protected IPrefStore Store => _store.Value;

    public virtual void Dispose()
    {
        // Asking IsValueCreated first keeps Dispose from creating a store just to close it.
        if (_store.IsValueCreated && _store.Value is IDisposable disposable)
        {
            disposable.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    protected abstract IPrefStore CreateStore();

    [Fact]
    public void AbsentKeyReadsTheCallersDefault()
    {
        Assert.Equal(7, Store.GetInt("missing", 7));
        Assert.Equal(2.5f, Store.GetFloat("missing", 2.5f));
        Assert.Equal("fallback", Store.GetString("missing", "fallback"));
        Assert.Equal(0, Store.GetInt("missing"));
        Assert.Equal(0f, Store.GetFloat("missing"));
        Assert.Equal("", Store.GetString("missing"));
        // Reading with a default must not write it: the key stays absent.
        Assert.False(Store.HasKey("missing"));
        Assert.Empty(Store.Snapshot());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntsRoundTrip(int value)
    {
        Store.SetInt("n", value);
        // 12345 is none of the test values, so a lost write can't pass as a hit.
        Assert.Equal(value, Store.GetInt("n", defaultValue: 12345));
        Assert.Equal(value, Assert.IsType<int>(Store.Snapshot()["n"]));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-3.75f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void FloatsRoundTripBitForBit(float value)
    {
        Store.SetFloat("f", value);
        float read = Store.GetFloat("f", defaultValue: 99f);
        if (float.IsNaN(value))
        {
            Assert.True(float.IsNaN(read), $"expected NaN, read {read}");
        }
        else
        {
            // Comparing bits leaves no room for rounding, even for float.Epsilon, whose bit
            // pattern is 1. NaN has many patterns, so it only has to stay NaN.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("h\u00e9llo w\u00f6rld \u65e5\u672c\u8a9e")]
    [InlineData("\U0001F3AE controller")]
    [InlineData("line one\nline two\r\n\ttabbed")]
    [InlineData("nul\0inside")]
    [InlineData("'); DELETE FROM prefs; --")]
    public void StringsRoundTrip(string value)
    {
        Store.SetString("s", value);
        Assert.Equal(value, Store.GetString("s", defaultValue: "default"));
        Assert.True(Store.HasKey("s"));
    }

    [Fact]
    public void LongStringRoundTrips()
    {
        // 5000 pairs of an ASCII and an accented letter make 10,000 characters but 15,000 bytes in
        // UTF-8, so mixing up the two lengths would show.
        string value = string.Concat(Enumerable.Range(0, 5000).Select(i => (char)('a' + (i % 26)) + "\u00e9"));
        Store.SetString("long", value);
        Assert.Equal(value, Store.GetString("long"));
    }

    [Theory]
    [InlineData(typeof(int))]
    [InlineData(typeof(float))]
    [InlineData(typeof(string))]
    public void ReadingAsAnotherTypeGivesTheDefault(Type stored)
    {
        Set(stored, "k");

        Assert.True(Store.HasKey("k"));
        // For a stored int this reads the key as float and as string, and both must return the
        // sentinel although HasKey is true.
        foreach (Type other in Kinds.Where(kind => kind != stored))
        {
            Assert.True(ReadsDefault(other, "k"), $"{stored} read as {other} did not give the default");
        }

        // Without this, a store that returned the default for everything would pass the loop
        // above.
        Assert.False(ReadsDefault(stored, "k"), $"{stored} read as itself gave the default");
    }

    [Theory]
    [InlineData(typeof(int), typeof(float))]
    [InlineData(typeof(int), typeof(string))]
    [InlineData(typeof(float), typeof(int))]
    [InlineData(typeof(float), typeof(string))]
    [InlineData(typeof(string), typeof(int))]
    [InlineData(typeof(string), typeof(float))]
    public void SettingAnotherTypeReplacesTheValue(Type first, Type second)
    {
        Set(first, "k");
        Set(second, "k");

        Assert.True(ReadsDefault(first, "k"), $"old {first} value still readable after setting {second}");
        Assert.False(ReadsDefault(second, "k"));
        // The snapshot must show one entry whose boxed type is the second one, so a leftover of
        // the first type can't hide there.
        object boxed = Assert.Single(Store.Snapshot()).Value;
        Assert.Equal(second, boxed.GetType());
    }

    [Fact]
    public void OverwritingKeepsOnlyTheLatestValue()
    {
        Store.SetInt("volume", 3);
        Store.SetInt("volume", 9);
        Assert.Equal(9, Store.GetInt("volume"));
        Assert.Single(Store.Snapshot());
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        Store.SetInt("Volume", 1);
        Store.SetInt("volume", 2);
        Assert.Equal(1, Store.GetInt("Volume"));
        Assert.Equal(2, Store.GetInt("volume"));
        // A third casing that was not written must match neither entry.
        Assert.False(Store.HasKey("VOLUME"));
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatKey()
    {
        Store.SetInt("a", 1);
        Store.SetString("b", "two");
        Store.DeleteKey("a");
        // Deleting an absent key must neither throw nor touch the others.
        Store.DeleteKey("never-set");

        Assert.False(Store.HasKey("a"));
        Assert.Equal(-1, Store.GetInt("a", -1));
        Assert.Equal("two", Store.GetString("b"));
        Assert.Equal(["b"], Store.Snapshot().Keys);
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreAndItStaysUsable()
    {
        Store.SetInt("a", 1);
        Store.SetFloat("b", 2f);
        Store.DeleteAll();
        Assert.Empty(Store.Snapshot());

        Store.SetString("c", "after");
        Assert.Equal("after", Store.GetString("c"));
    }

    [Fact]
    public void SnapshotBoxesEachTypeAndIsACopy()
    {
        Store.SetInt("i", 5);
        Store.SetFloat("f", 1.25f);
        Store.SetString("s", "text");

        IReadOnlyDictionary<string, object> snapshot = Store.Snapshot();
        // Written after the snapshot was taken: a live view would count 4 entries below instead of
        // 3.
        Store.SetInt("later", 1);

        Assert.Equal(3, snapshot.Count);
        Assert.Equal(5, Assert.IsType<int>(snapshot["i"]));
        Assert.Equal(1.25f, Assert.IsType<float>(snapshot["f"]));
        Assert.Equal("text", Assert.IsType<string>(snapshot["s"]));
    }

    [Fact]
    public void NullKeyOrStringIsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => Store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => Store.SetFloat(null!, 1f));
        Assert.Throws<ArgumentNullException>(() => Store.SetString("s", null!));
        Assert.Throws<ArgumentNullException>(() => Store.DeleteKey(null!));
        // The rejected null must not leave an entry behind.
        Assert.False(Store.HasKey("s"));
    }

    private void Set(Type kind, string key)
    {
        // These values must differ from the sentinels in ReadsDefault: 42 is not -777, so a stored
        // int counts as found.
        if (kind == typeof(int))
        {
            Store.SetInt(key, 42);
        }
        else if (kind == typeof(float))
        {
            Store.SetFloat(key, 4.5f);
        }
        else
        {
            Store.SetString(key, "forty-two");
        }
    }

    /// <summary>Reads the key as <paramref name="kind"/> with a sentinel default and says whether the sentinel came back.</summary>
    private bool ReadsDefault(Type kind, string key)
    {
        if (kind == typeof(int))
        {
            return Store.GetInt(key, -777) == -777;
        }

        return kind == typeof(float)
            ? Store.GetFloat(key, -777f) == -777f
            : Store.GetString(key, "sentinel") == "sentinel";
    }
}
