using System.Diagnostics;
using Laneway.Tests.Shared;

namespace Laneway.Game.Tests.Generation;

/// <summary>
/// The layout's read sites (the editor's open, the check) against what may stand where a layout
/// belongs: a pipe, a link to an endless device, a file over the limit, an element with a flood
/// of attributes. Each gives one clear line, in bounded time, and reads nothing past its limit.
/// </summary>
public sealed class LayoutFileReadTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("laneway-layout-read-").FullName;

    private string PathInFolder => Path.Combine(folder, "obs1.xml");

    public void Dispose()
    {
        PipesAndDevices.Release(PathInFolder);
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string, string> SpecialCases => new()
    {
        { "pipe", "it is a pipe, not a regular file" },
        { "zero", "it is a device, not a regular file" },
        { "urandom", "it is a device, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(SpecialCases))]
    public void A_special_file_is_refused_by_the_editor_s_open_and_by_the_check_without_reading_it(string kind, string said)
    {
        PipesAndDevices.Make(kind, PathInFolder);

        var opened = PipesAndDevices.WithinBound(() => Assert.Throws<IOException>(() => LayoutFile.ParseFile(PathInFolder)), PathInFolder);
        var checkedProblems = PipesAndDevices.WithinBound(() => LayoutCheck.CheckFile(PathInFolder), PathInFolder);

        Assert.Equal(said, opened.Message);
        Assert.Equal($"{PathInFolder}:0: cannot be read: {said}", Assert.Single(checkedProblems).ToString());
    }

    [Fact]
    public void A_regular_file_over_the_limit_is_refused_at_the_limit()
    {
        using (var file = File.Create(PathInFolder))
        {
            // Sparse: a terabyte costs nothing on disk, and reading it whole would never end.
            file.SetLength(1L << 40);
        }

        var opened = PipesAndDevices.WithinBound(() => Assert.Throws<IOException>(() => LayoutFile.ParseFile(PathInFolder)));

        Assert.Equal("it is too large: over 8 MiB", opened.Message);
    }

    [Theory]
    [InlineData(LayoutFile.MaxAttributes, false)]
    [InlineData(LayoutFile.MaxAttributes + 1, true)]
    [InlineData(600_000, true)]
    public void An_element_with_more_attributes_than_the_format_needs_is_refused_in_linear_time(int attributes, bool refused)
    {
        var names = string.Concat(Enumerable.Range(0, attributes).Select(i => $" a{i}=\"1\""));
        var text = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Prefabs>\n<L1>\n<N1>\n<Crate" + names
            + "><X>0</X><Y>0.5</Y><Z>5</Z></Crate>\n</N1>\n</L1>\n</Prefabs>\n";
        File.WriteAllText(PathInFolder, text);

        var clock = Stopwatch.StartNew();
        var problems = PipesAndDevices.WithinBound(() => LayoutCheck.CheckFile(PathInFolder));
        var parsed = PipesAndDevices.WithinBound(() => Record.Exception(() => LayoutFile.ParseFile(PathInFolder)));

        var expected = $"element Crate has {attributes} attributes; a layout element has at most {LayoutFile.MaxAttributes}";
        Assert.Equal(refused, problems.Any(p => p.ToString() == $"{PathInFolder}:5: {expected}"));
        Assert.Equal(refused, parsed is System.Xml.XmlException x && x.Message.StartsWith(expected, StringComparison.Ordinal));
        Assert.True(clock.Elapsed < PipesAndDevices.Bound, $"took {clock.Elapsed}");
    }
}
