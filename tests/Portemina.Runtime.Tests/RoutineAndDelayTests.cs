/*
 * Checks what makes coroutines, delayed calls and the fixed step advance, stop or end. The tests
 * put a Waiter or Stepper into a TestGame, change timeScale or a flag, run frames or seconds, and
 * read the counters and lists the component has filled. Most waits must follow game time, which a
 * timeScale of 0 stops, while the real-time wait must go on regardless.
 */
using System.Collections;
using Portemina.Runtime.Tests.Support;

namespace Portemina.Runtime.Tests;

public sealed class RoutineAndDelayTests : IDisposable
{
    sealed class Waiter : Component
    {
        public bool resumed;
        public int calls, ticks;

        public IEnumerator WaitOneSecond()
        {
            yield return new WaitForSeconds(1f);
            resumed = true;
        }

        public IEnumerator TickForever()
        {
            // This loop has no end of its own, so ticks stops growing only when something outside
            // stops the routine.
            while (true) { ticks++; yield return null; }
        }

        /// <summary>
        /// It is reached only through its name as a string in Invoke, so renaming it means changing
        /// those strings too.
        /// </summary>
        void ShowButton() => calls++;

        public bool flag;
        public List<string> steps = new();

        /// <summary>
        /// Each kind holds the routine between "begin" and "end" until flag is true. "routine"
        /// yields a coroutine that was started separately, and "nested" yields the bare enumerator;
        /// in both, "child" must be recorded before "end".
        /// </summary>
        public IEnumerator Waits(string kind)
        {
            steps.Add("begin");
            switch (kind)
            {
                case "until": yield return new WaitUntil(() => flag); break;
                // The condition is negated so that setting flag to true releases this case as
                // well.
                case "while": yield return new WaitWhile(() => !flag); break;
                case "routine": yield return StartCoroutine(Child()); break;
                case "nested": yield return Child(); break;
            }
            steps.Add("end");
        }

        IEnumerator Child()
        {
            yield return new WaitUntil(() => flag);
            steps.Add("child");
        }

        public IEnumerator RealSecond()
        {
            yield return new WaitForSecondsRealtime(1f);
            resumed = true;
        }
    }

    readonly TestGame _t = new();
    public void Dispose() => _t.Dispose();

    Waiter MakeWaiter() => _t.Build(w => new SceneObject(w, "Waiter").AddComponent<Waiter>());

    [Fact]
    public void A_one_second_wait_holds_while_time_is_stopped_and_resumes_after_one_second_of_game_time()
    {
        var waiter = MakeWaiter();
        waiter.StartCoroutine(waiter.WaitOneSecond());

        _t.World.Time.timeScale = 0f;
        _t.Game.RunSeconds(3f);
        Assert.False(waiter.resumed);

        _t.World.Time.timeScale = 1f;
        // The checks stand on both sides of the limit: 0.9 seconds is too early, and 0.9 + 0.15 =
        // 1.05 seconds is enough.
        _t.Game.RunSeconds(0.9f);
        Assert.False(waiter.resumed);
        _t.Game.RunSeconds(0.15f);
        Assert.True(waiter.resumed);
    }

    [Theory]
    [InlineData("until", "begin,end")]
    [InlineData("while", "begin,end")]
    [InlineData("routine", "begin,child,end")]
    [InlineData("nested", "begin,child,end")]
    public void A_routine_waiting_on_a_condition_or_another_routine_goes_on_once_it_holds(string kind, string expected)
    {
        var waiter = MakeWaiter();
        waiter.StartCoroutine(waiter.Waits(kind));
        _t.Game.StepFrames(5);
        Assert.Equal(["begin"], waiter.steps);
        waiter.flag = true;
        // Several frames are allowed, so the test does not fix in which frame a waiting outer
        // routine resumes after its child.
        _t.Game.StepFrames(3);
        Assert.Equal(expected, string.Join(",", waiter.steps));
    }

    [Fact]
    public void A_real_time_wait_goes_on_while_game_time_is_stopped()
    {
        var waiter = MakeWaiter();
        _t.World.Time.timeScale = 0f;
        waiter.StartCoroutine(waiter.RealSecond());
        _t.Game.RunSeconds(1.05f);
        Assert.True(waiter.resumed);
    }

    [Fact]
    public void A_delayed_call_is_held_by_stopped_time_and_then_made_once()
    {
        var waiter = MakeWaiter();
        waiter.Invoke("ShowButton", 1f);
        _t.World.Time.timeScale = 0f;
        _t.Game.RunSeconds(5f);
        Assert.Equal(0, waiter.calls);
        // The call must still be pending after five seconds of stopped time, neither made nor
        // dropped.
        Assert.True(waiter.IsInvoking("ShowButton"));

        _t.World.Time.timeScale = 1f;
        _t.Game.RunSeconds(1.05f);
        Assert.Equal(1, waiter.calls);
        Assert.False(waiter.IsInvoking());
        // Two more seconds would reveal a call that repeats.
        _t.Game.RunSeconds(2f);
        Assert.Equal(1, waiter.calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancel_invoke_by_name_or_all_drops_the_delayed_call(bool byName)
    {
        var waiter = MakeWaiter();
        waiter.Invoke("ShowButton", 1f);
        Assert.True(waiter.IsInvoking());
        Assert.True(waiter.IsInvoking("ShowButton"));
        Assert.False(waiter.IsInvoking("SomethingElse"));

        if (byName) waiter.CancelInvoke("ShowButton"); else waiter.CancelInvoke();

        Assert.False(waiter.IsInvoking("ShowButton"));
        // This runs well past the one-second delay, so a call that was not cancelled would have
        // been counted.
        _t.Game.RunSeconds(2f);
        Assert.Equal(0, waiter.calls);
    }

    [Fact]
    public void Cancelling_another_name_keeps_the_call()
    {
        var waiter = MakeWaiter();
        waiter.Invoke("ShowButton", 0.5f);
        waiter.CancelInvoke("HideButton");
        _t.Game.RunSeconds(1f);
        Assert.Equal(1, waiter.calls);
    }

    [Fact]
    public void Routines_and_delayed_calls_die_with_their_object()
    {
        var waiter = MakeWaiter();
        waiter.StartCoroutine(waiter.WaitOneSecond());
        waiter.StartCoroutine(waiter.TickForever());
        waiter.Invoke("ShowButton", 0.5f);
        _t.Game.StepFrames(3);
        int ticksBefore = waiter.ticks;
        Assert.True(ticksBefore > 0);

        Component.Destroy(waiter.gameObject);
        _t.Game.Step();
        // Taken after the frame of the destruction, since the routine may still tick once within
        // it.
        int ticksAtDeath = waiter.ticks;
        // Two seconds outlast both the one-second wait and the half-second call, so either would
        // show if it had outlived the object.
        _t.Game.RunSeconds(2f);

        Assert.Equal(ticksAtDeath, waiter.ticks);
        Assert.False(waiter.resumed);
        Assert.Equal(0, waiter.calls);
        Assert.False(waiter.IsInvoking());
    }

    sealed class Stepper : Component
    {
        public int steps;
        protected internal override void FixedUpdate() => steps++;
    }

    [Fact]
    public void The_fixed_step_runs_fifty_times_a_second_of_game_time_and_holds_while_time_is_stopped()
    {
        var stepper = _t.Build(w => new SceneObject(w, "Stepper").AddComponent<Stepper>());
        _t.World.Time.timeScale = 0f;
        _t.Game.RunSeconds(2f);
        Assert.Equal(0, stepper.steps);

        _t.World.Time.timeScale = 1f;
        _t.Game.RunSeconds(2f);
        // Two seconds at fifty steps each make 100, and one step either way is accepted because
        // frames need not line up with the fixed step.
        Assert.InRange(stepper.steps, 99, 101);
    }
}
