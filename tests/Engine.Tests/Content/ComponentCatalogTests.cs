/*
 * Tests how the component catalog maps simple class names to types and which fields content may
 * set. The tests query the shared catalog or the static field helpers, except the clash test,
 * which builds its own catalog over two namespaces.
 */
using Velmora.Engine.Content;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Content;

public sealed class ComponentCatalogTests
{
    [Fact]
    public void TwoClassesWithOneSimpleNameAreRefusedNamingBoth()
    {
        // The filter limits the scan to the two clash namespaces, so no other component class can
        // add errors and the single-error check below holds.
        var ex = Assert.Throws<ContentException>(() => new ComponentCatalog(
            [typeof(ComponentCatalogTests).Assembly],
            t => t.Namespace is "Velmora.Engine.Tests.Content.Clash1" or "Velmora.Engine.Tests.Content.Clash2"));
        var line = Assert.Single(ex.Errors);
        Assert.Contains("'Twin' is defined twice", line);
        Assert.Contains("Velmora.Engine.Tests.Content.Clash1.Twin", line);
        Assert.Contains("Velmora.Engine.Tests.Content.Clash2.Twin", line);
    }

    [Fact]
    public void ConcreteComponentsAreKnownBySimpleNameAndAbstractOnesAreNot()
    {
        var catalog = ContentFolder.Catalog;
        Assert.Equal(typeof(Button), catalog.Find("Button"));
        Assert.Equal(typeof(Probe), catalog.Find("Probe"));
        // A missing name gives null instead of an exception. The last lookup shows that case
        // matters: Button is found, button is not.
        Assert.Null(catalog.Find("Graphic"));
        Assert.Null(catalog.Find("Selectable"));
        Assert.Null(catalog.Find("button"));
    }

    [Fact]
    public void SettableFieldsArePublicAndSerializedOnesButNotNonSerializedOnes()
    {
        var names = ComponentCatalog.SettableFields(typeof(Probe)).Select(f => f.Name).ToList();
        Assert.Contains("count", names);
        Assert.Contains("secret", names);
        Assert.DoesNotContain("transient", names);
        Assert.DoesNotContain("_enabled", names);
        // Inherited public fields count too (Button inherits shortcut from Selectable).
        Assert.NotNull(ComponentCatalog.Field(typeof(Button), "shortcut"));
    }
}
