/*
 * Builds a real game scene from a seeded random source, retries the level and compares the
 * obstacles before and after. Plain picks the obstacles under the Maker's object, and both tests
 * take a snapshot of it, call RetryLevel and run two frames before looking again. The first test
 * spoils obstacles beforehand, then sets each reused one beside a new copy of its catalogue
 * template through AssertLikeFresh, which hands each pair of components to the recursive Same. The
 * second counts obstacles by name to tell reused from newly made. Random source and stored
 * progress are shared static state, so the constructor sets them before the scene is built and
 * Cleanup puts the random source back.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Resources;

namespace Laneway.Game.Tests.Flow;

/// <summary>
/// Plain obstacles kept by the controller from one level for the next: a reused one is in every
/// respect a fresh copy of its kind standing in its new place, and what is kept but not needed
/// is switched off.
/// </summary>
public sealed class ObstaclePoolTests : StoredProgressFixture
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// DeclaredOnly fits the walk in Same, which climbs the base types itself: each level gives its
    /// own private fields, and no inherited field is visited twice.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private readonly IRandomSource previousRandom = Randomness.Source;
    private readonly Scene scene;
    private readonly Maker maker;

    /// <summary>
    /// The base constructor has already put an in-memory store behind DataSaver, so the level
    /// written here stays out of any real progress. Seed and saved level must be set before Build,
    /// or the obstacles would differ from run to run.
    /// </summary>
    public ObstaclePoolTests()
    {
        TextResources.Register(typeof(Generator).Assembly);
        Randomness.Source = new SystemRandomSource(11);
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetLevel(50);
        scene = GameScene.Build();
        maker = scene.FindFirst<Maker>()!;
        scene.Tick(Frame);
        scene.Tick(Frame);
    }

    [Fact]
    public void A_reused_obstacle_carries_nothing_from_its_last_life()
    {
        // The set is filled at once because Plain is a lazy query over active objects: asked again
        // after the changes below, it would give a different answer.
        var before = Plain().ToHashSet();
        Assert.NotEmpty(before);

        // A life: every obstacle passed (faded, its points handed on), one moved by code, one
        // switched off, one turned.
        maker.Object.FindChild("Block")!.Position = new Vector3(0f, 0.5f, 2000f);
        scene.Tick(Frame);
        scene.Tick(Frame);
        Assert.All(before, o => Assert.True(o.GetComponent<ToAlpha>()!.IsTransparent));
        Assert.All(before, o => Assert.True(o.GetComponent<MeshRenderer>()!.Material.IsTransparent));
        // The changes below index three obstacles, so the seeded level has to supply at least that
        // many.
        var list = before.ToList();
        list[0].Position += new Vector3(3f, 1f, 2f);
        list[1].SetActive(false);
        list[2].LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        list[0].GetComponent<Profile>()!.SetIsScoreGained(true);

        maker.RetryLevel();
        scene.Tick(Frame);
        scene.Tick(Frame);

        // Keeps the instances seen both before and after the retry. Without the check that some
        // exist, the loop below could pass by comparing nothing.
        var reused = Plain().Where(before.Contains).ToList();
        Assert.NotEmpty(reused);
        var catalogue = scene.FindFirst<AllObjects>()!.designObjects;
        var holder = scene.Add(new SceneObject("Fresh copies"));
        // ToList makes the copies once; left lazy, each enumeration would add another set to the
        // scene. Position, scale and name come from the reused object, while tag, rotation and the
        // other components come from the template, which Single requires to be the one match by
        // name.
        var fresh = reused.Select(o =>
        {
            var copy = scene.CreateCopy(catalogue.Single(t => t.Name == o.Name), o.Position, holder);
            copy.AddComponent<ToAlpha>();
            copy.LocalScale = o.LocalScale;
            copy.Name = o.Name;
            return copy;
        }).ToList();
        scene.Tick(Frame);

        for (var i = 0; i < reused.Count; i++)
        {
            AssertLikeFresh(reused[i], fresh[i]);

            // Its box moved with it: a ray straight down onto its new place meets it.
            var top = reused[i].Position + new Vector3(0f, 20f, 0f);
            Assert.True(scene.Physics!.RayCast(top, -Vector3.UnitY, out var hit, includeTriggers: false), reused[i].Name);
            Assert.True(hit.Object == reused[i] || hit.Object == fresh[i], $"{reused[i].Name} at {reused[i].Position}: the ray met {hit.Object.Name} at {hit.Object.Position}");
        }
    }

    [Fact]
    public void Obstacles_kept_but_not_needed_are_switched_off_and_fresh_ones_made_only_when_none_are_kept()
    {
        var before = Plain().ToList();
        var kinds = before.GroupBy(o => o.Name).ToDictionary(g => g.Key, g => g.Count());

        maker.RetryLevel();
        scene.Tick(Frame);
        scene.Tick(Frame);

        var shown = Plain().ToList();
        foreach (var kind in shown.GroupBy(o => o.Name))
        {
            // A kind not seen before counts as 0 kept. With 3 kept and 5 shown, 2 must be new;
            // with 5 kept and 3 shown, Max turns -2 into 0.
            var kept = kinds.GetValueOrDefault(kind.Key);
            var made = kind.Count(o => !before.Contains(o));
            Assert.Equal(Math.Max(0, kind.Count() - kept), made);
        }

        // Those left over must be inactive yet not destroyed, which is what lets a later level
        // take them again.
        var unused = before.Where(o => !shown.Contains(o)).ToList();
        Assert.All(unused, o => Assert.False(o.ActiveSelf));
        Assert.All(unused, o => Assert.False(o.IsDestroyed));
        // Being switched off must also take them out of the scene's renderer list.
        for (var i = 0; i < scene.Renderers.Count; i++)
        {
            Assert.DoesNotContain(scene.Renderers[i].Object, unused);
        }
    }

    /// <summary>
    /// Called by the fixture's Dispose before it replaces the log sinks and the store.
    /// </summary>
    protected override void Cleanup() => Randomness.Source = previousRandom;

    /// <summary>
    /// Compares the visible state first. The check on the sequence of component types comes before
    /// the loop because it guarantees equal counts and the same type at each index, so the pairs
    /// handed to Same belong together.
    /// </summary>
    private static void AssertLikeFresh(SceneObject reused, SceneObject fresh)
    {
        Assert.Equal(fresh.Name, reused.Name);
        Assert.Equal(fresh.Tag, reused.Tag);
        Assert.Equal(fresh.ActiveSelf, reused.ActiveSelf);
        Assert.Equal(fresh.Position, reused.Position);
        Assert.Equal(fresh.Rotation, reused.Rotation);
        Assert.Equal(fresh.LocalScale, reused.LocalScale);
        Assert.Equal(fresh.Children.Count, reused.Children.Count);
        Assert.Equal(fresh.Components.Select(c => c.GetType()), reused.Components.Select(c => c.GetType()));
        for (var i = 0; i < fresh.Components.Count; i++)
        {
            var a = reused.Components[i];
            var b = fresh.Components[i];
            Assert.Equal(b.Enabled, a.Enabled);
            Same(a, b, reused, fresh, a.GetType().Name, depth: 0);
        }
    }

    /// <summary>Field by field, down to values: the reused object's own parts stand for the fresh one's.</summary>
    private static void Same(object? a, object? b, SceneObject reused, SceneObject fresh, string path, int depth)
    {
        // References to objects and components are settled here by identity, so the field walk
        // further down does not wander from one obstacle into the whole scene.
        switch (a)
        {
            // A null on the reused side also matches an empty list on the fresh side. The reverse
            // fails in the list case, which needs a list on both sides.
            case null:
                Assert.True(b is null || (b is IList { Count: 0 }), $"{path}: null against {b}");
                return;
            case SceneObject o:
                Assert.True(o == reused ? b == fresh : b == o, $"{path}: {o.Name}");
                return;
            // At depth 0 the component is the one under comparison and falls through to the field
            // walk. Deeper down it is a reference: one to the reused object's own part must match
            // a part of the same type on the fresh object, and any other must be the same
            // instance.
            case Component c when depth > 0:
                Assert.True(c.Object == reused ? b is Component d && d.Object == fresh && d.GetType() == c.GetType() : b == c, $"{path}: {c.GetType().Name}");
                return;
            case Material m:
                // Each object may hold its own Material instance, so the values are compared, with
                // keywords sorted because their order does not matter.
                var n = Assert.IsType<Material>(b);
                Assert.True(
                    (m.Name, m.Colour, m.RenderQueue, m.SourceFactor, m.DestinationFactor, m.WritesDepth) == (n.Name, n.Colour, n.RenderQueue, n.SourceFactor, n.DestinationFactor, n.WritesDepth),
                    $"{path}: {m.Name} {m.Colour} queue {m.RenderQueue} against {n.Colour} queue {n.RenderQueue}");
                Assert.Equal(n.Keywords.Order(), m.Keywords.Order());
                return;
            case string or Scene or Delegate:
                Assert.Equal(b, a);
                return;
            case IList list:
                var other = b as IList;
                Assert.True(other is not null && other.Count == list.Count, $"{path}: {list.Count} items against {other?.Count}");
                for (var i = 0; i < list.Count; i++)
                {
                    Same(list[i], other![i], reused, fresh, $"{path}[{i}]", depth + 1);
                }

                return;
        }

        var type = a.GetType();
        // The pattern's "or" joins only the two namespaces, so IsValueType applies to both.
        // Structs from elsewhere go on to the field walk.
        if (type.IsPrimitive || type.IsEnum || (type.IsValueType && type.Namespace is "System.Numerics" or "Laneway.Engine.Look"))
        {
            Assert.True(Equals(a, b), $"{path}: {a} against {b}");
            return;
        }

        // Stops a runaway walk through nested or circular references. Plain values at depth 4
        // still pass, since they returned above; only something whose fields would need opening
        // there fails.
        Assert.True(depth < 4, $"{path}: too deep");
        Assert.Equal(type, b?.GetType());
        // Ends at Component, so fields declared by that base class are left out.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Fields))
            {
                // The engine's own bookkeeping of a live part (its place in the scene's lists, its
                // binding in the physics world) is not the object's state.
                if (field.Name.Contains("LiveIndex", StringComparison.Ordinal) || IsInternalBookkeeping(field))
                {
                    continue;
                }

                Same(field.GetValue(a), field.GetValue(b), reused, fresh, $"{path}.{field.Name}", depth + 1);
            }
        }
    }

    private static bool IsInternalBookkeeping(FieldInfo field)
    {
        // An automatic property's field is named like <Index>k__BackingField; the slice from 1 up
        // to the '>' gives Index. It is skipped only if that property has a getter that is not
        // public, so state readable from outside is still compared.
        var name = field.Name;
        if (!name.StartsWith('<') || !name.Contains(">k__BackingField", StringComparison.Ordinal))
        {
            return false;
        }

        var property = field.DeclaringType!.GetProperty(name[1..name.IndexOf('>', StringComparison.Ordinal)], Fields);
        return property?.GetMethod is { IsPublic: false };
    }

    /// <summary>
    /// Evaluated anew on each enumeration. Switching an obstacle off, or changing its number of
    /// children or components, takes it out of the result.
    /// </summary>
    private IEnumerable<SceneObject> Plain() =>
        maker.Object.Children.Where(c => c.ActiveSelf && !c.IsDestroyed && c.GetComponent<ToAlpha>() is not null && c.Children.Count == 0 && c.Components.Count == 4);
}
