/*
 * Builds small scenes of two objects with 2D colliders and checks which trigger meetings the
 * physics step reports. Pair, or the canvas test itself, puts a Hits component on both objects,
 * and Hits stores the name of the other object for each enter callback. Moving an object or
 * switching it on has no effect on those lists until the game is run for some time, so the tests
 * change the scene, run it, then read met. The game in _t is built per test and disposed after it.
 */
using System.Numerics;
using Portemina.Runtime.Tests.Support;

namespace Portemina.Runtime.Tests;

public sealed class TriggerTests : IDisposable
{
    sealed class Hits : Component
    {
        public List<string> met = new();
        protected internal override void OnTriggerEnter(Collider2D other) => met.Add(other.name);
    }

    readonly TestGame _t = new();
    public void Dispose() => _t.Dispose();

    (Hits a, Hits b) Pair(int layerA, int layerB, bool boxForB = false)
    {
        return _t.Build(w =>
        {
            // The centres start 10 units apart with radii of 0.5, so the pair is apart until a
            // test moves the shot.
            var a = new SceneObject(w, "Shot") { layer = layerA, localPosition = new Vector3(-5, 0, 0) };
            a.AddComponent(new CircleCollider2D { radius = 0.5f });
            var b = new SceneObject(w, "Zone") { layer = layerB, localPosition = new Vector3(5, 0, 0) };
            if (boxForB) b.AddComponent(new BoxCollider2D { size = new Vector2(1, 1) });
            else b.AddComponent(new CircleCollider2D { radius = 0.5f });
            return (a.AddComponent<Hits>(), b.AddComponent<Hits>());
        });
    }

    /// <summary>
    /// Jumps the shot straight to x instead of sweeping it there, then runs the game so that fixed
    /// steps see the new position. Without the run, met would still show the state before the move.
    /// </summary>
    void MoveShot(Hits a, float x)
    {
        a.gameObject.localPosition = new Vector3(x, 0, 0);
        _t.Game.RunSeconds(0.1f); // a few fixed steps
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pair_meets_once_per_overlap_start_on_both_objects(bool box)
    {
        var (a, b) = Pair(0, 0, box);
        _t.Game.RunSeconds(0.1f);
        Assert.Empty(a.met);

        // The centres are 0.5 apart and the circles meet below 1. The box spans 4.5 to 5.5, so it
        // overlaps here too.
        MoveShot(a, 4.5f);       // overlapping now
        MoveShot(a, 4.6f);       // still overlapping: no new meeting
        Assert.Equal(["Zone"], a.met);
        Assert.Equal(["Shot"], b.met);

        MoveShot(a, -5f);        // apart
        MoveShot(a, 5f);         // again
        Assert.Equal(["Zone", "Zone"], a.met);
        Assert.Equal(["Shot", "Shot"], b.met);
    }

    [Theory]
    [InlineData(8, 9, 0)]   // "Invisible" never meets shots
    [InlineData(9, 8, 0)]   // whichever is which
    [InlineData(0, 9, 1)]   // the default layer does
    [InlineData(9, 9, 1)]
    public void The_layer_matrix_decides_which_layers_meet(int layerA, int layerB, int expected)
    {
        _t.World.Physics.DefineLayer(8, "Invisible");
        _t.World.Physics.DefineLayer(9, "Shot");
        // Ignores the pair in one order only; the rows 8, 9 and 9, 8 check that it holds both ways
        // round.
        _t.World.Physics.IgnoreLayerCollision(_t.World.Physics.NameToLayer("Invisible"), _t.World.Physics.NameToLayer("Shot"));

        var (a, b) = Pair(layerA, layerB);
        MoveShot(a, 5f);
        Assert.Equal(expected, a.met.Count);
        Assert.Equal(expected, b.met.Count);
    }

    [Fact]
    public void An_inactive_area_meets_nothing_and_meets_again_once_active()
    {
        var (a, b) = Pair(0, 0);
        b.gameObject.SetActive(false);
        MoveShot(a, 5f);
        Assert.Empty(a.met);
        b.gameObject.SetActive(true);
        // Nothing moves here: switching the zone on over the waiting shot must itself count as the
        // start of an overlap.
        _t.Game.RunSeconds(0.1f);
        Assert.Equal(["Zone"], a.met);
    }

    [Theory]
    [InlineData(1.2f, 1)]   // inside the zone's right half
    [InlineData(1.34f, 1)]  // just touching its edge (zone reaches 1.25, shot radius 0.1)
    [InlineData(1.5f, 0)]
    [InlineData(-1.2f, 0)]
    public void A_zone_laid_out_on_the_canvas_meets_world_shots_where_it_is_drawn(float shotX, int expected)
    {
        var (zone, shot) = _t.Build(w =>
        {
            var canvas = Ui.Canvas(w, "Canvas", 0);
            var panel = new SceneObject(w, "Panel", canvas).Place(100, 0, 400, 400);
            // At 200 canvas units to a world unit, the 100 wide box is 0.5 wide in the world and
            // spans 0.75 to 1.25. A shot at 1.34 reaches back to 1.24 and touches; one at 1.5
            // reaches only 1.4.
            var z = new SceneObject(w, "Zone", panel).Place(100, 0, 100, 100); // centre at canvas x 200 = world x 1
            z.AddComponent(new BoxCollider2D { size = new Vector2(100, 100) });
            var s = new SceneObject(w, "Shot") { localPosition = new Vector3(shotX, 0, 0) };
            s.AddComponent(new CircleCollider2D { radius = 0.1f });
            return (z.AddComponent<Hits>(), s.AddComponent<Hits>());
        });
        _t.Game.RunSeconds(0.1f);
        Assert.Equal(expected, zone.met.Count);
        Assert.Equal(expected, shot.met.Count);
    }
}
