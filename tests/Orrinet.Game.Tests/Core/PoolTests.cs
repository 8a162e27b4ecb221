/*
 * Exercises PoolManager, a static registry that hands out reusable objects by record name. Tests
 * build records with Template and Part, pass them to Initialize, and then take objects with
 * GetObject, which switches them on and places them. Objects come back through ReturnToPool or
 * RecycleAfterTime. Since the registry belongs to the loaded scene, each test begins with a new
 * HeadlessHost.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class PoolTests
{
    private static PoolObject Template(string name)
    {
        var t = GameObject.CreateTemplate(name);
        return t.AddComponent<PoolObject>();
    }

    /// <summary>
    /// The template may be null, which is how a record without a pool is made.
    /// </summary>
    private static PoolManager.PoolPart Part(string name, PoolObject? template, int count) =>
        new() { name = name, template = template, count = count };

    [Fact]
    public void GrowthKeepsTheTemplatesNameAndTheEarliestFreeObjectIsHandedOut()
    {
        var host = new HeadlessHost();
        PoolManager.Initialize([Part("boom", Template("explosion_01"), 3)]);
        // One more than the three prepared, so the last request has to grow the pool.
        var taken = Enumerable.Range(0, 4).Select(_ => PoolManager.GetObject("boom", Vector3.Zero, Vector3.Zero)!).ToList();
        var all = PoolManager.GetPoolParts()![0].ferula!.GetAllObjects();
        Assert.Equal(4, all.Count);
        Assert.All(all, o => Assert.Equal("explosion_01", o!.Name));
        // The grown object is appended behind the prepared ones, at index 3.
        Assert.Same(all[3]!.GameObject, taken[3]);
        Assert.Equal(4, taken.Distinct().Count());

        // Index 2 is returned before index 1, yet the next request gets index 1: the position in
        // the pool decides, not the order of return.
        taken[2].GetComponent<PoolObject>()!.ReturnToPool();
        taken[1].GetComponent<PoolObject>()!.ReturnToPool();
        Assert.Same(taken[1], PoolManager.GetObject("boom", new(1, 2, -55), Vector3.Zero));
        Assert.Equal(new Vector3(1, 2, -55), taken[1].Transform.Position);
        Assert.True(taken[1].ActiveSelf);
        host.Step();
    }

    [Fact]
    public void OnlyTheFirstRecordOfANameIsUsedAndRecordsWithoutTemplateMakeNoPool()
    {
        _ = new HeadlessHost();
        PoolManager.Initialize([Part("x", null, 2), Part("fx", Template("first"), 1), Part("fx", Template("second"), 1)]);
        Assert.Null(PoolManager.GetObject("x", Vector3.Zero, Vector3.Zero));
        Assert.Equal("first", PoolManager.GetObject("fx", Vector3.Zero, Vector3.Zero)!.Name);
        // The first record holds one object, which is still out, so this request grows the pool.
        // The new object again comes from the first template, so the second record has no part in
        // growth either.
        Assert.Equal("first", PoolManager.GetObject("fx", Vector3.Zero, Vector3.Zero)!.Name);
        Assert.Null(PoolManager.GetObject("missing", Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void ARecordWithNoObjectsGrowsFromItsTemplate()
    {
        _ = new HeadlessHost();
        PoolManager.Initialize([Part("empty", Template("spark"), 0)]);
        var go = PoolManager.GetObject("empty", Vector3.Zero, Vector3.Zero);
        Assert.NotNull(go);
        Assert.Equal("spark", go!.Name);
    }

    [Fact]
    public void TheRegistryEndsWithItsScene()
    {
        var host = new HeadlessHost();
        // The scene's builder sets the pools up on each load, which is why the second visit below
        // finds them again.
        SceneManager.Register("game play", 6, _ =>
        {
            var setup = new GameObject("effects").AddComponent<PoolSetup>();
            setup.AddPoolPart(Part("boom", Template("explosion"), 2));
            setup.Initialize();
        });
        SceneManager.Register("world map", 5, _ => { });
        host.LoadScene("game play");
        var fromFirst = PoolManager.GetObject("boom", Vector3.Zero, Vector3.Zero);
        Assert.NotNull(fromFirst);
        host.LoadScene("world map");
        // Leaving the scene drops the registry itself, and requests then give null instead of
        // failing. Objects already handed out are destroyed with the scene.
        Assert.Null(PoolManager.GetPoolParts());
        Assert.Null(PoolManager.GetObject("boom", Vector3.Zero, Vector3.Zero));
        Assert.False(fromFirst.Exists());
        host.LoadScene("game play");
        Assert.NotNull(PoolManager.GetObject("boom", Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void RecycleAfterTimeReturnsItsObjectAfterTheTimeout()
    {
        var host = new HeadlessHost { FrameTime = 0.25f };
        var template = Template("score");
        // The component goes onto the template before Initialize, so that the pooled copies carry
        // it.
        template.GameObject.AddComponent<RecycleAfterTime>().Timeout = 1f;
        PoolManager.Initialize([Part("score", template, 1)]);
        var go = PoolManager.GetObject("score", Vector3.Zero, Vector3.Zero)!;
        // Three frames of 0.25 s make 0.75 s, short of the timeout; the fourth reaches 1 s and
        // returns the object.
        host.Step(3);
        Assert.True(go.ActiveSelf);
        host.Step(1);
        Assert.False(go.ActiveSelf);
        // The same object goes out again and must stay for a full second once more, so its time
        // starts afresh with each use.
        Assert.Same(go, PoolManager.GetObject("score", Vector3.Zero, Vector3.Zero));
        host.Step(3);
        Assert.True(go.ActiveSelf);
        host.Step(1);
        Assert.False(go.ActiveSelf);
    }
}
