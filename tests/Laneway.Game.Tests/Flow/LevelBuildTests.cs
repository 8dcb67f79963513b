using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Platform;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Flow;

/// <summary>
/// A level built behind the cover over several frames: the same level as one built at once,
/// a share of it each frame, with the cover black until the last obstacle stands.
/// </summary>
public sealed class LevelBuildTests : StoredProgressFixture
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(2L, 7)]
    [InlineData(50L, 7)]
    [InlineData(50L, 40)]
    [InlineData(212L, 1)]
    public void A_level_built_over_several_frames_behind_the_cover_is_the_one_built_at_once(long level, int perFrame)
    {
        var spread = new Build(level, perFrame);
        var atOnce = new Build(level, int.MaxValue);

        var spreadFrames = spread.NextBehindCover();
        var onceFrames = atOnce.NextBehindCover();
        Assert.Equal(level, spread.Level);

        Assert.Equal(1, onceFrames.Count(f => f.Building));
        var obstacles = atOnce.Obstacles().Count;
        Assert.True(obstacles > 0);
        var expectedFrames = (obstacles + perFrame - 1) / perFrame;
        Assert.Equal(expectedFrames, spreadFrames.Count(f => f.Building));

        // A share a frame, and the cover black on every frame before the level is complete.
        var left = spreadFrames.Where(f => f.Building).Select(f => f.Left).ToList();
        for (var i = 0; i < left.Count; i++)
        {
            Assert.Equal(Math.Max(0, obstacles - ((i + 1) * perFrame)), left[i]);
        }

        Assert.All(spreadFrames.Where(f => f.Building && !f.Complete), f => Assert.False(f.CoverLeaving));
        Assert.True(spreadFrames.Last(f => f.Building).CoverLeaving);

        Assert.Equal(atOnce.Obstacles(), spread.Obstacles());
        Assert.Equal(atOnce.RoadAtStart, spread.RoadAtStart);
        Assert.Equal(atOnce.Session.RevivalLocZ, spread.Session.RevivalLocZ);
        Assert.Equal(atOnce.Session.RoadLength, spread.Session.RoadLength);
        Assert.Equal(atOnce.Builds, spread.Builds);

        // The clouds were drawn in the first frame in both, right after the obstacles.
        Assert.Equal(atOnce.CloudsAtStart, spread.CloudsAtStart);
    }

    [Fact]
    public void Once_a_rebuilt_level_stands_the_next_frame_still_behind_the_cover_tells_the_host_it_may_hand_freed_memory_back()
    {
        var build = new Build(50L, 40);
        // The scene's first build let go of no earlier level.
        Assert.Equal(0, build.Platform.FreedMemoryReleases);

        var frames = build.NextBehindCover();
        var complete = frames.FindIndex(static f => f.Complete);
        Assert.True(complete > 0);
        Assert.All(frames.Take(complete + 1), static f => Assert.Equal(0, f.Releases));
        Assert.All(frames.Skip(complete + 1), static f => Assert.Equal(1, f.Releases));
        Assert.True(frames.Count > complete + 1);

        // The cover was still there on the frame that asked: the player sees no pause.
        Assert.False(frames[complete + 1].CoverGone);

        build.NextBehindCover();
        Assert.Equal(2, build.Platform.FreedMemoryReleases);
    }

    private sealed record FrameState(bool Building, bool Complete, int Left, bool CoverLeaving, int Releases = 0, bool CoverGone = false);

    /// <summary>A game scene of its own, level and seed fixed, that rebuilds its level behind a cover.</summary>
    private sealed class Build
    {
        private readonly Scene scene;
        private readonly Maker maker;

        public Build(long level, int perFrame)
        {
            var store = new MemoryKeyValueStore();
            DataSaver.UseStore(store);
            DataSaver.SetIsOnceOpened(true);
            // The level before, so the cover's path is the level-up one and no obstacle of the
            // built level happens to stand where one of the last level stood.
            DataSaver.SetLevel(level - 1);
            scene = GameScene.Build(new Scene { Random = new SystemRandomSource(31), Platform = Platform }, store: store);
            Session = GameSession.Of(scene)!;
            maker = scene.FindFirst<Maker>()!;
            maker.objectsPerFrame = perFrame;
            scene.Tick(Frame);
            scene.Tick(Frame);
        }

        public GameSession Session { get; }

        public HeadlessPlatform Platform { get; } = new();

        public int Builds => maker.builds;

        public List<Vector3> CloudsAtStart { get; } = [];

        /// <summary>The road's pieces as the first build frame left them (the block falls onto the road after).</summary>
        public List<(string Name, Vector3 Position, Vector3 Scale)> RoadAtStart { get; } = [];

        public long Level => maker.level;

        /// <summary>Raises the cover as the level-up dialog does and plays until the cover is gone.</summary>
        public List<FrameState> NextBehindCover()
        {
            var canvas = Session.Canvas!;
            var cover = scene.CreateCopy(ScreenTemplates.BlackCover, canvas.Position, canvas).GetComponent<BlackCover>()!;
            cover.GoBlack(isOver: false);
            var builds = maker.builds;
            var frames = new List<FrameState>();
            for (var i = 0; i < 240 && (maker.builds == builds || !cover.IsDestroyed); i++)
            {
                var before = maker.builds;
                scene.Tick(Frame);
                var building = maker.IsBuilding || maker.builds != before;
                if (building && CloudsAtStart.Count == 0)
                {
                    CloudsAtStart.AddRange(maker.Object.GetComponent<CloudSystem>()!.CloudObjects.Select(c => c.Position));
                    RoadAtStart.AddRange(Road());
                }

                frames.Add(new FrameState(building, maker.builds != before, maker.ObstaclesLeft, cover.IsDestroyed || cover.fadeOut, Platform.FreedMemoryReleases, cover.IsDestroyed));
            }

            Assert.Equal(builds + 1, maker.builds);
            return frames;
        }

        /// <summary>Every obstacle shown: kind, place and size, in the order of the controller's children.</summary>
        public List<(string Name, Vector3 Position, Vector3 Scale)> Obstacles() =>
            [.. maker.Object.Children.Where(c => c.ActiveSelf && !c.IsDestroyed && c.GetComponent<ToAlpha>() is not null).Select(c => (c.Name, c.Position, c.LocalScale))];

        public List<(string Name, Vector3 Position, Vector3 Scale)> Road() =>
            [.. maker.Object.Children.Where(c => c.ActiveSelf && !c.IsDestroyed && c.GetComponent<ToAlpha>() is null && c.Name != "Cloud").Select(c => (c.Name, c.Position, c.LocalScale))];
    }
}
