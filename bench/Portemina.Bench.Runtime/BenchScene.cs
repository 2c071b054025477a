using System.Collections;
using System.Globalization;
using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Bench.Runtime;

/// <summary>
/// A busy screen of 1,000 objects: a world of nested props (some turning every frame), 100 running routines,
/// shots crossing trigger zones, and a canvas of panels with pictures, labels and buttons.
/// </summary>
public static class BenchScene
{
    public const string Name = "Bench";
    public const int RoutineCount = 100;

    /// <summary>
    /// Set at the end of Build. The world has 1 + 20 + 400 + 200 = 621 objects, zones and shots 20,
    /// and the canvas 1 + 12 + 336 + 10 = 359, which makes 1,000.
    /// </summary>
    public static int ObjectCount { get; private set; }

    public static void Build(GameWorld w, Scene scene)
    {
        int made = 0;
        SceneObject Make(string name, SceneObject? parent) { made++; return new SceneObject(w, name, parent); }

        w.Physics.DefineLayer(8, "Invisible");
        w.Physics.DefineLayer(9, "Shot");
        w.Physics.IgnoreLayerCollision(8, 9);

        // the world: 20 groups of 20 props, every other prop with a part below it
        var world = Make("World", null);
        int routines = 0, spinners = 0;
        for (int g = 0; g < 20; g++)
        {
            var group = Make($"Group{g}", world);
            group.localPosition = new Vector3(g - 10, 0, 0);
            for (int i = 0; i < 20; i++)
            {
                var prop = Make($"Prop{g}_{i}", group);
                prop.localPosition = new Vector3(0, i * 0.3f - 3, 0);
                if (i % 2 == 0) Make($"Part{g}_{i}", prop).localPosition = new Vector3(0.1f, 0, 0);
                // Ten odd props in each of 20 groups make 200 spinners, with speeds from 31 to 49.
                if (i % 2 == 1 && spinners < 200) { prop.AddComponent(new Spinner { speed = 30 + i }); spinners++; }
                // Props 0, 4, 8, 12 and 16 of each group qualify, and 5 x 20 gives the 100 of
                // RoutineCount.
                if (i % 4 == 0 && routines < RoutineCount)
                {
                    // half wait a frame at a time, half wait game seconds
                    prop.AddComponent(new Pulser { everyFrame = routines % 2 == 0, period = 0.05f + (routines % 7) * 0.05f });
                    // This count also shapes the next routine: even numbers wait by frame, odd
                    // ones by time. Number 9 waits 0.05 + 2 x 0.05 = 0.15 s, so wake-ups spread
                    // over different frames.
                    routines++;
                }
            }
            // Ten groups blink, with periods from 0.5 to 0.68 s, so they drift apart.
            if (g % 2 == 0) group.AddComponent(new Blinker { period = 0.5f + g * 0.01f });
        }
        // Tops the routines up to RoutineCount if the groups gave fewer. It relies on the first 20
        // children of the world being the groups, each with at least two props.
        for (int extra = 0; routines < RoutineCount; extra++, routines++)
            world.GetChild(extra % 20).GetChild(1).AddComponent(new Pulser { everyFrame = false, period = 0.1f });

        // shots sweeping back and forth across dodge zones; one zone on the "Invisible" layer
        for (int k = 0; k < 10; k++)
        {
            var zone = Make($"Zone{k}", null);
            // Zone 0 is on the layer that shots ignore, so its shot passes without a trigger while
            // the other nine pairs meet.
            zone.layer = k == 0 ? 8 : 0;
            zone.localPosition = new Vector3(k - 5, 2, 0);
            zone.AddComponent(new BoxCollider2D { size = new Vector2(0.6f, 0.6f) });
            zone.AddComponent<HitCounter>();
            var shot = Make($"Shot{k}", null);
            shot.layer = 9;
            // Each shot shares the x of its own zone, so its sweep between -4 and 4 crosses the
            // zone at y = 2 on the way up and again on the way down.
            shot.localPosition = new Vector3(k - 5, -4, 0);
            shot.AddComponent(new CircleCollider2D { radius = 0.15f });
            shot.AddComponent(new Sweeper { speed = 4 + k * 0.3f });
            shot.AddComponent<HitCounter>();
        }

        // the interface: 12 panels of 28 elements, and a row of labels updated every frame
        var canvasObj = Make("Canvas", null);
        canvasObj.AddComponent(new Canvas { sortingOrder = 0 });
        for (int p = 0; p < 12; p++)
        {
            var panel = Make($"Panel{p}", canvasObj).Place(0, 1000 - p * 180, 1100, 170);
            panel.AddComponent(new Image { color = new Color(1, 1, 1, 0.8f) });
            for (int e = 0; e < 28; e++)
            {
                var el = Make($"El{p}_{e}", panel).Place(-500 + e * 37, 0, 34, 150);
                // The 28 elements come out as ten pictures, nine labels with a colour tag in their
                // text, and nine buttons, each with a picture of its own.
                switch (e % 3)
                {
                    case 0: el.AddComponent(new Image()); break;
                    case 1: el.AddComponent(new Text { text = $"<color=#ff0000>{e}</color> pts" }); break;
                    default: el.AddComponent(new Image()); el.AddComponent<Button>(); break;
                }
            }
        }
        for (int h = 0; h < 10; h++)
        {
            var label = Make($"Hud{h}", canvasObj).Place(-500 + h * 110, -1200, 100, 80);
            label.AddComponent(new Text());
            label.AddComponent<ClockLabel>();
        }
        ObjectCount = made;
    }
}

sealed class Spinner : Component
{
    public float speed;
    /// <summary>
    /// Scaling by deltaTime makes speed a turn per second of game time, whatever the frame length.
    /// </summary>
    protected override void Update() => gameObject.localRotation += speed * World.Time.deltaTime;
}

sealed class Pulser : Component
{
    public bool everyFrame;
    public float period;
    /// <summary>
    /// The bench compares this before and after its timed frames to count the routines that moved
    /// on.
    /// </summary>
    public int beats;
    protected override void Start() => StartCoroutine(Beat());

    IEnumerator Beat()
    {
        // The routine never finishes by itself, so the number of running routines stays constant
        // over the measurement.
        while (true)
        {
            beats++;
            if (everyFrame) yield return null;
            else yield return new WaitForSeconds(period);
        }
    }
}

sealed class Blinker : Component
{
    public float period;
    public int blinks;
    protected override void Start() => InvokeRepeating(nameof(Blink), period, period);
    void Blink() => blinks++;
}

sealed class Sweeper : Component
{
    public float speed;
    float _dir = 1;
    protected override void Update()
    {
        var p = gameObject.localPosition;
        p.Y += _dir * speed * World.Time.deltaTime;
        // The direction is set rather than flipped, so a shot still beyond 4 on the next frame
        // keeps heading back instead of turning round again.
        if (p.Y > 4) _dir = -1; else if (p.Y < -4) _dir = 1;
        gameObject.localPosition = p;
    }
}

sealed class HitCounter : Component
{
    public int hits;
    protected override void OnTriggerEnter(Collider2D other) => hits++;
}

sealed class ClockLabel : Component
{
    Text? _text;
    int _shown = -1;
    protected override void Start() => _text = GetComponent<Text>();
    protected override void Update()
    {
        int tenths = (int)(World.Time.time * 10);
        if (tenths == _shown || _text == null) return;
        _shown = tenths;
        _text.text = tenths.ToString(CultureInfo.InvariantCulture);
    }
}
