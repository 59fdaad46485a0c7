/*
 * Checks the pool that lends out instances of a template and takes them back for reuse. Spawn
 * hands out a free instance of the template if there is one and otherwise builds one; Despawn
 * hides the instance and keeps it for the next Spawn. The tests tell reuse from building by
 * comparing references or by counting the scene's roots. They also hold the pool to its errors,
 * for an instance returned twice and for an object it did not make.
 */
using System.Numerics;
using Velmora.Engine.Scenes;

namespace Velmora.Tests.Engine;

public sealed class ObjectPoolTests
{
    /// <summary>
    /// Shared by the tests, which is possible because a test takes its pool from its own engine, so
    /// free instances do not carry over.
    /// </summary>
    private static readonly Template Spark = new("Spark", _ => { });

    [Fact]
    public void A_returned_instance_is_hidden_and_handed_out_again_where_asked()
    {
        var fixture = new EngineFixture();
        var pool = fixture.Engine.Pool;
        var first = pool.Spawn(Spark, new Vector3(1, 2, 0));

        pool.Despawn(first);
        Assert.False(first.ActiveSelf);
        var again = pool.Spawn(Spark, new Vector3(3, 4, 0), 90);
        // The only free instance has just gone out again, so this call has to build a new one.
        var fresh = pool.Spawn(Spark, Vector3.Zero);

        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(3, 4, 0), again.Transform.Position);
        Assert.Equal(90, again.Transform.LocalRotation);
        Assert.NotSame(first, fresh);
    }

    [Fact]
    public void A_warmed_pool_hands_out_what_it_built_ahead_and_builds_only_past_it()
    {
        var fixture = new EngineFixture();
        var pool = fixture.Engine.Pool;
        var held = pool.Spawn(Spark, Vector3.Zero);
        pool.Despawn(held);

        // Warm counts what is already free: with one instance held, asking for three builds two
        // more.
        pool.Warm(Spark, 3);
        // Counted after warming. Free instances are scene roots too, hidden or not, so handing one
        // out leaves the count alone and only building raises it.
        var roots = fixture.Engine.Scene.Roots.Count;
        var spawned = new[] { pool.Spawn(Spark, Vector3.Zero), pool.Spawn(Spark, Vector3.Zero), pool.Spawn(Spark, Vector3.Zero) };

        Assert.Equal(roots, fixture.Engine.Scene.Roots.Count);
        Assert.Contains(held, spawned);
        Assert.All(spawned, static s => Assert.True(s.ActiveSelf));
        Assert.Equal(3, spawned.Distinct().Count());
        // The fourth request finds nothing free, so one root is added. This also shows that Warm
        // built no more than it was asked for.
        pool.Spawn(Spark, Vector3.Zero);
        Assert.Equal(roots + 1, fixture.Engine.Scene.Roots.Count);
    }

    [Fact]
    public void Returning_an_instance_twice_is_an_error_and_it_is_still_handed_out_once()
    {
        var fixture = new EngineFixture();
        var pool = fixture.Engine.Pool;
        var spark = pool.Spawn(Spark, Vector3.Zero);
        pool.Despawn(spark);

        // The refused return must not add a second entry for the instance. If it did, the two
        // spawns below would both hand out the same object.
        var error = Assert.Throws<InvalidOperationException>(() => pool.Despawn(spark));

        Assert.Contains("'Spark'", error.Message, StringComparison.Ordinal);
        Assert.Contains("twice", error.Message, StringComparison.Ordinal);
        Assert.Same(spark, pool.Spawn(Spark, Vector3.Zero));
        Assert.NotSame(spark, pool.Spawn(Spark, Vector3.Zero));
    }

    [Fact]
    public void An_instance_can_be_returned_again_after_it_was_handed_out_again()
    {
        var fixture = new EngineFixture();
        var pool = fixture.Engine.Pool;
        var spark = pool.Spawn(Spark, Vector3.Zero);
        pool.Despawn(spark);
        // Takes the same instance out again, which must clear its mark as returned; otherwise the
        // next Despawn would count as a second return and throw.
        pool.Spawn(Spark, Vector3.Zero);

        pool.Despawn(spark);

        Assert.False(spark.ActiveSelf);
    }

    [Fact]
    public void An_instance_hidden_by_other_means_is_still_kept_when_returned()
    {
        var fixture = new EngineFixture();
        var pool = fixture.Engine.Pool;
        var spark = pool.Spawn(Spark, Vector3.Zero);
        // Hidden by the caller, not by the pool. Being hidden therefore cannot serve as the sign
        // that an instance was already returned.
        spark.Hide();

        pool.Despawn(spark);

        Assert.Same(spark, pool.Spawn(Spark, Vector3.Zero));
    }

    [Fact]
    public void Returning_an_object_the_pool_did_not_make_is_an_error()
    {
        var fixture = new EngineFixture();
        var stranger = fixture.Engine.Scene.Create("Stranger");

        var error = Assert.Throws<InvalidOperationException>(() => fixture.Engine.Pool.Despawn(stranger));

        Assert.Contains("'Stranger'", error.Message, StringComparison.Ordinal);
        // The object is refused before anything is done to it, so it stays visible.
        Assert.True(stranger.ActiveSelf);
    }

    [Fact]
    public void A_returned_instance_destroyed_since_is_never_handed_out()
    {
        var fixture = new EngineFixture();
        var pool = fixture.Engine.Pool;
        var spark = pool.Spawn(Spark, Vector3.Zero);
        pool.Despawn(spark);
        // Destroyed while it lies free in the pool. The step carries the destruction out, and
        // Spawn must then pass over the dead instance and build another.
        spark.Destroy();
        fixture.Host.Step();

        var next = pool.Spawn(Spark, Vector3.Zero);

        Assert.NotSame(spark, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void Each_template_keeps_its_own_free_instances()
    {
        var fixture = new EngineFixture();
        var pool = fixture.Engine.Pool;
        var burst = new Template("Burst", _ => { });
        var spark = pool.Spawn(Spark, Vector3.Zero);
        pool.Despawn(spark);

        // A free spark exists at this point, but it belongs to another template, so a new instance
        // is built and takes its template's name.
        var other = pool.Spawn(burst, Vector3.Zero);

        Assert.NotSame(spark, other);
        Assert.Equal("Burst", other.Name);
    }
}
