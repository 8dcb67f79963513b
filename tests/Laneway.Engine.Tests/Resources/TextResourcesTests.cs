/*
 * Checks that the version of the text resources moves when a text is overridden and again when the
 * overrides are cleared, but not on a load. The overrides are static state, so the case clears
 * them itself.
 */
using Laneway.Engine.Resources;

namespace Laneway.Engine.Tests.Resources;

public class TextResourcesTests
{
    [Fact]
    public void Version_moves_with_every_override_and_stays_while_texts_are_only_read()
    {
        var start = TextResources.Version;

        TextResources.Override("sample", "one");
        var afterOverride = TextResources.Version;
        Assert.Equal("one", TextResources.Load("sample"));
        Assert.Equal(afterOverride, TextResources.Version);

        TextResources.ClearOverrides();
        Assert.NotEqual(start, afterOverride);
        Assert.NotEqual(afterOverride, TextResources.Version);
        Assert.Null(TextResources.Load("sample"));
    }
}
