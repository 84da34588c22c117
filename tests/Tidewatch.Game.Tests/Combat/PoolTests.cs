/*
 * These tests pin down the lending rules of two kinds of pool. BasePool makes a new item when it
 * has none idle, while PoolManager keeps fixed-size pools found by template and lends null when
 * one is empty. Both lend the item that was returned first. A copy from PoolManager goes home
 * through its own Destroy, at once or after a delay, so those tests step the world before
 * counting.
 */
using System.Numerics;
using Tidewatch.Platform;
using Units;
using VelmorHelpers;

namespace Tidewatch.Game.Tests.Combat;

public class PoolTests
{
    private sealed class Item : Component, IPoolable;

    private sealed class Items : BasePool<Item>;

    [Fact]
    public void A_pool_grows_when_empty_gives_back_the_oldest_returned_item_and_parks_items_inactive()
    {
        using var w = new World();
        var pool = w.Add<Items>("Pool");
        // The template is set before Init, and it is what the pool builds new items from when it
        // has none to lend.
        pool.template = new Template<Item>("item", g => new SceneObject(g, "Item").AddComponent<Item>());
        pool.Init();
        var a = pool.PopItem(null);
        var b = pool.PopItem(null);
        Assert.NotSame(a, b);
        Assert.Equal(2, pool.CreatedCount);
        // Returning b before a tells a queue from a stack: the next pop must give b, where a stack
        // would give a. The created count staying at 2 shows that both were reused.
        pool.PushItem(b);
        pool.PushItem(a);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Same(b, pool.PopItem(null));
        Assert.Same(a, pool.PopItem(null));
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(2, pool.CreatedCount);
    }

    [Fact]
    public void A_reused_damage_figure_comes_back_clean_at_its_new_place()
    {
        using var w = new World();
        var pool = w.Add<DamagePerfectsPool>("Figures");
        pool.template = new Template<DamagePerfect>("figure", DamagePerfect.Build);
        pool.Init();
        var f = pool.PopItem(null);
        f.Show(25, new Vector3(1, 2, 3), pool);
        // Ninety steps outlast the figure's display, after which it returns itself to the pool it
        // was given in Show. The second Show must then undo the faded text and old position before
        // any further step.
        w.Step(90);
        Assert.False(f.IsShowing);
        Assert.Equal(1, pool.IdleCount);
        var again = pool.PopItem(null);
        Assert.Same(f, again);
        again.Show(7, new Vector3(-4, 1, 0), pool);
        Assert.Equal("-7", again.text!.Text);
        Assert.Equal(1f, again.text.Alpha);
        Assert.Equal(new Vector3(-4, 1, 0), again.Transform.Position);
    }

    [Fact]
    public void The_pool_manager_keeps_the_first_pool_of_a_template_and_returns_a_copy_once_however_often_it_is_sent_back()
    {
        using var w = new World();
        var manager = w.Add<PoolManager>("Pools");
        var template = new Template<PoolObject>("coin", g => new SceneObject(g, "Coin").AddComponent<PoolObject>());
        manager.CreatePool(template, 2);
        // The second call for the same template is ignored: the idle count stays 2, neither
        // replaced by 5 nor raised to 7.
        manager.CreatePool(template, 5);
        Assert.Equal(2, manager.IdleCount(template));
        var a = manager.ReuseObject<PoolObject>(template, Vector3.One, Quaternion.Identity)!;
        var b = manager.ReuseObject<PoolObject>(template, Vector3.One, Quaternion.Identity)!;
        Assert.Null(manager.ReuseObject<PoolObject>(template, Vector3.One, Quaternion.Identity));
        Assert.True(a.SceneObject.ActiveSelf);
        a.Destroy(0.5f);
        // Two delayed returns are now pending for one copy. Forty steps outlast the half second,
        // and the copy must be counted once. The direct Destroy afterwards, on a copy already
        // home, must change nothing either.
        a.Destroy(0.5f);
        w.Step(40);
        Assert.Equal(1, manager.IdleCount(template));
        a.Destroy();
        Assert.Equal(1, manager.IdleCount(template));
        b.Destroy();
        Assert.Equal(2, manager.IdleCount(template));
        Assert.False(b.SceneObject.ActiveSelf);
        // Copy a came home before b, so it is lent first, and it must take the new position.
        var again = manager.ReuseObject<PoolObject>(template, new Vector3(3, 0, 0), Quaternion.Identity)!;
        Assert.Same(a, again);
        Assert.Equal(new Vector3(3, 0, 0), again.Transform.Position);
    }

    [Fact]
    public void A_new_template_under_a_known_name_retires_the_old_pool_and_a_copy_still_out_goes_when_it_comes_back()
    {
        // Content read again makes new templates of the same names: the old pools must not stay behind.
        using var w = new World();
        var manager = w.Add<PoolManager>("Pools");
        static Template<PoolObject> Dissolve() => new("dissolve.raider", g => new SceneObject(g, "Dissolve").AddComponent<PoolObject>());
        var first = Dissolve();
        manager.CreatePool(first, 3);
        var outside = new SceneObject(w.Game, "Level").Transform;
        // The two copies cover both ways of being out when the pool is replaced: this one sits
        // under a parent outside the manager, the other has a delayed return still running.
        var held = manager.ReuseObject<PoolObject>(first, outside)!;
        var waiting = manager.ReuseObject<PoolObject>(first, Vector3.One, Quaternion.Identity)!;
        waiting.Destroy(0.5f);

        var second = Dissolve();
        manager.CreatePool(second, 3);
        w.Step(40);
        Assert.Equal(0, manager.IdleCount(first));
        Assert.Equal(3, manager.IdleCount(second));
        // One child under the manager means the old pool's holder is gone and only the new one
        // remains.
        Assert.Equal(1, manager.Transform.ChildCount);
        Assert.False(waiting.Exists());
        held.Destroy();
        w.Step();
        Assert.False(held.Exists());
        // The late copy was destroyed and did not join the new pool of the same name, which would
        // have made four.
        Assert.Equal(3, manager.IdleCount(second));
    }
}
