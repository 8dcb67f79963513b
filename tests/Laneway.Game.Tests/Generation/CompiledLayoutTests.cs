/*
 * Holds CompiledLayout to the answers LayoutFile gives when it reads the XML document directly.
 * The first test walks the shipped layout slot by slot through both readers and compares success,
 * problem text, bounds and objects. The second builds a small layout with faulty slots, to pin
 * down how those are numbered and reported.
 */
using System.Xml;
using Laneway.Engine.Resources;

namespace Laneway.Game.Tests.Generation;

public sealed class CompiledLayoutTests : GenerationFixture
{
    [Fact]
    public void Every_slot_of_the_shipped_layout_reads_as_the_document_reads_it()
    {
        var document = LayoutFile.Parse(TextResources.Load(LayoutFile.ResourceName)!);
        var layout = CompiledLayout.Compile(document);

        var groups = 0;
        for (long level = 1; level <= LevelSystem.max_obj_lvl; level++)
        {
            var element = LayoutFile.FindLevel(document, level);
            Assert.NotNull(element);
            Assert.True(layout.TryGetLevel(level, out var slots));
            // Slots are child nodes, not just readable groups, so an unreadable node still takes
            // up an index.
            Assert.Equal(element.ChildNodes.Count, slots);
            for (var i = 0; i < slots; i++)
            {
                var readable = LayoutFile.TryReadGroup(element.ChildNodes[i], out var expected, out var problem);
                Assert.Equal(readable, layout.TryReadGroup(level, i, out var group, out var compiledProblem));
                Assert.Equal(problem, compiledProblem);
                Assert.Equal((expected.Start, expected.End), (group.Start, group.End));
                Assert.Equal(
                    expected.Objects.Select(o => (o.GetName(), o.GetPosition())),
                    group.Objects.ToArray().Select(o => (o.Name, o.Position)));
                groups++;
            }
        }

        // Keeps the loop from passing on a nearly empty layout, where the comparisons above would
        // hardly run.
        Assert.True(groups > 100, $"only {groups} groups");
        Assert.False(layout.TryGetLevel(LevelSystem.max_obj_lvl + 1, out _));
    }

    [Fact]
    public void Odd_slots_keep_their_reason_and_their_place_in_the_draw()
    {
        // Level 2 gets three slots: a good group, one whose X is "oops", and a comment. The empty
        // L02 stands first, so a reader that took it for level 2 would find no slots.
        var text = Layout((2, ["<StartArea><X>0</X><Y>0</Y><Z>0</Z></StartArea><Wall2><X>1</X><Y>0</Y><Z>3</Z></Wall2><EndArea><X>0</X><Y>0</Y><Z>8</Z></EndArea>", "<Wall1><X>oops</X><Y>0</Y><Z>3</Z></Wall1>"]))
            .Replace("</L2>", "<!-- a note --></L2>", StringComparison.Ordinal)
            .Replace("<L2>", "<L02></L02><L2>", StringComparison.Ordinal);
        var layout = CompiledLayout.Compile(LayoutFile.Parse(text));

        Assert.True(layout.TryGetLevel(2, out var slots));
        Assert.Equal(3, slots);
        Assert.True(layout.TryReadGroup(2, 0, out var group, out _));
        // End Z 8 minus start Z 0; the two area markers give the bounds and are not among the
        // objects.
        Assert.Equal(8f, group.Length);
        Assert.Equal([new Placement("Wall2", new(1, 0, 3))], group.Objects.ToArray());
        Assert.False(layout.TryReadGroup(2, 1, out _, out var problem));
        Assert.Contains("not a number", problem, StringComparison.Ordinal);
        Assert.False(layout.TryReadGroup(2, 2, out _, out problem));
        Assert.Contains("comment", problem, StringComparison.Ordinal);
        // The slot index counts from 0 and the description from 1, so slot 1 reads as group 2.
        Assert.Equal("Level 2 group 2 (N2)", layout.DescribeGroup(2, 1));
        // Slot 3 is one past the last: the read returns false with a reason instead of throwing.
        Assert.False(layout.TryReadGroup(2, 3, out _, out problem));
        Assert.Equal("the level holds no group there", problem);
    }
}
