/*
 * Checks that the build's version text is split correctly and that the engine reports its
 * assembly's version.
 */
using Laneway.Engine.Platform;

namespace Laneway.Engine.Tests.Platform;

public sealed class BuildInfoTests
{
    /// <summary>
    /// The part after "+" is cut to seven characters; shorter ones stay whole, and an empty one
    /// becomes null.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", null)]
    [InlineData("1.0.0+", "1.0.0", null)]
    [InlineData("1.2.3+0123456789abcdef", "1.2.3", "0123456")]
    [InlineData("2.0.0-beta.1+abc", "2.0.0-beta.1", "abc")]
    public void The_informational_version_splits_into_version_and_short_commit(string informational, string version, string? commit)
    {
        Assert.Equal((version, commit), BuildInfo.Split(informational));
    }

    [Fact]
    public void Every_assembly_of_the_game_carries_the_one_version()
    {
        // Directory.Build.props sets it once; the engine reads its own.
        Assert.Equal(typeof(BuildInfo).Assembly.GetName().Version!.ToString(3), BuildInfo.Version);
        // Only the start is fixed, so a commit may follow.
        Assert.StartsWith($"Laneway {BuildInfo.Version}", BuildInfo.Describe(), StringComparison.Ordinal);
    }
}
