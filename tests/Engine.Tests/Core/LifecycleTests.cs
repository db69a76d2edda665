/*
 * Pins down when the engine calls components, resumes coroutines, destroys objects and switches
 * scenes. Components defined here write each event to a `log`, and the tests step a `TestWorld`
 * frame by frame and compare that log, often clearing it between phases. The order of the entries
 * matters as much as their presence, and so does what happens at once as opposed to on the next
 * frame.
 */
using System.Collections;
using RuaLivre.Engine;
using RuaLivre.Tests.Support;

namespace RuaLivre.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> log = new();
        public string tag = "";
        /// <summary>
        /// Starts at -1 so that an `Awake` that never ran differs from one that saw the default 0.
        /// </summary>
        public int fieldSeenInAwake = -1;
        public int field;
        protected internal override void Awake() { log.Add(tag + "Awake"); fieldSeenInAwake = field; }
        protected internal override void OnEnable() => log.Add(tag + "OnEnable");
        protected internal override void Start() => log.Add(tag + "Start");
        protected internal override void FixedUpdate() => log.Add(tag + "FixedUpdate");
        protected internal override void Update() => log.Add(tag + "Update");
        protected internal override void LateUpdate() => log.Add(tag + "LateUpdate");
        protected internal override void OnDisable() => log.Add(tag + "OnDisable");
        protected internal override void OnDestroy() => log.Add(tag + "OnDestroy");
    }

    [Fact]
    public void CallbacksRunInOrderAndStopWhenInactive()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Both run inside `AddComponent`, before any frame; `Start` waits for the first step.
        Assert.Equal(["Awake", "OnEnable"], r.log);
        // A frame of 0.02 s holds exactly one fixed step, so each callback appears once.
        w.Step(1, 0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.log);

        r.log.Clear();
        go.SetActive(false);
        w.Step(3, 0.02f);
        Assert.Equal(["OnDisable"], r.log);

        r.log.Clear();
        go.SetActive(true);
        w.Step(1, 0.02f);
        Assert.Equal(["OnEnable", "FixedUpdate", "Update", "LateUpdate"], r.log); // Start runs once only

        r.log.Clear();
        Component.Destroy(go);
        Assert.False(go.IsDestroyed); // destruction waits for the end of the frame
        w.Step(1, 0.02f);
        // The doomed object still gets a whole frame of updates before `OnDisable` and
        // `OnDestroy`.
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], r.log);
        Assert.True(go.IsDestroyed && r.IsDestroyed);
    }

    [Fact]
    public void ObjectCreatedInactiveWakesOnFirstActivationAndParentsGateChildren()
    {
        using var w = new TestWorld();
        var parent = new GameObject("p", active: false);
        var child = new GameObject("c", true, parent.Transform);
        var r = child.AddComponent<Recorder>();
        // The child is active itself, but its parent is not, so even `Awake` must hold off.
        w.Step(2);
        Assert.Empty(r.log);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.log);
    }

    [Fact]
    public void TemplatesWakeOnlyAfterTheyAreBuiltAndPlaced()
    {
        using var w = new TestWorld();
        w.Runtime.Templates.Register("thing", () =>
        {
            // The builder adds the component to an object that looks active, yet `Awake` must wait
            // until the builder has returned and the object is placed; otherwise it would see 0
            // instead of 42.
            var go = new GameObject("thing");
            var r = go.AddComponent<Recorder>();
            r.field = 42; // set after AddComponent, as templates do
            return go;
        });
        var made = w.Runtime.Templates.Instantiate("thing", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var rec = made.GetComponent<Recorder>()!;
        Assert.Equal(42, rec.fieldSeenInAwake);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.Position);
        Assert.Throws<ArgumentException>(() => w.Runtime.Templates.Instantiate("missing", default, System.Numerics.Quaternion.Identity));
    }

    [Fact]
    public void FixedStepsAccumulateAtTwentyMilliseconds()
    {
        using var w = new TestWorld();
        var r = new GameObject("a").AddComponent<Recorder>();
        w.Step(1, 0.05f); // 2 steps, 0.01 carried
        w.Step(1, 0.01f); // carried 0.02 -> 1 step
        w.Step(1, 0.005f); // none
        // Two, one and no fixed steps add up to 3, while `Update` runs once per frame whatever its
        // length.
        Assert.Equal(3, r.log.Count(l => l == "FixedUpdate"));
        Assert.Equal(3, r.log.Count(l => l == "Update"));

        w.Runtime.Clock.TimeScale = 0f; // paused: frames go on, physics does not
        r.log.Clear();
        w.Step(5, 0.02f);
        Assert.Equal(0, r.log.Count(l => l == "FixedUpdate"));
        Assert.Equal(5, r.log.Count(l => l == "Update"));
    }

    private sealed class RoutineHost : Component
    {
        public readonly List<string> log = new();
        public IEnumerator Scaled() { log.Add("s0"); yield return new WaitForSeconds(1f); log.Add("s1"); }
        public IEnumerator Real() { log.Add("r0"); yield return new WaitForSecondsRealtime(1f); log.Add("r1"); }
        public IEnumerator Outer() { yield return Inner(); log.Add("outer done"); }
        private IEnumerator Inner() { yield return null; log.Add("inner"); }
        /// <summary>
        /// Stops every routine of its component from within, itself included. The code up to the
        /// next `yield` still runs, because an iterator cannot be cut off in mid-step; "never"
        /// would show that it was resumed afterwards.
        /// </summary>
        public IEnumerator StopsItself()
        {
            yield return null;
            StopAllCoroutines();
            log.Add("after the stop");
            yield return null;
            log.Add("never");
        }
    }

    [Fact]
    public void ARoutineThatStopsAllOfItsComponentsRoutinesRunsOnToItsNextWaitThenEnds()
    {
        using var w = new TestWorld();
        var h = new GameObject("h").AddComponent<RoutineHost>();
        h.StartCoroutine(h.StopsItself());
        // Started second, so it is already waiting when the stop comes one frame later.
        h.StartCoroutine(h.Scaled());
        // Two seconds, twice the wait in `Scaled`, so a surviving routine would have logged "s1"
        // by now.
        w.Step(120, 1f / 60f);
        Assert.Equal(["s0", "after the stop"], h.log);
        Assert.Equal(0, w.Runtime.Routines.Count);
    }

    [Fact]
    public void RoutinesWaitInScaledOrRealTimeAndStopWithTheirObject()
    {
        using var w = new TestWorld();
        var h = new GameObject("h").AddComponent<RoutineHost>();
        h.StartCoroutine(h.Scaled());
        h.StartCoroutine(h.Real());
        Assert.Equal(["s0", "r0"], h.log); // both run to their first wait at once
        w.Runtime.Clock.TimeScale = 0f;
        // Sixty frames make one real second: enough for the realtime wait, while the scaled wait
        // has not advanced at all.
        w.Step(60, 1f / 60f);
        Assert.Equal(["s0", "r0", "r1"], h.log); // game time is frozen, real time is not
        w.Runtime.Clock.TimeScale = 1f;
        w.Step(30, 1f / 60f);
        Assert.DoesNotContain("s1", h.log);
        // 30 + 31 frames come to just over 1 s of game time; the extra frame covers rounding in
        // the sum of the 1/60 steps.
        w.Step(31, 1f / 60f);
        Assert.Contains("s1", h.log);

        h.log.Clear();
        h.StartCoroutine(h.Outer());
        w.Step(1);
        // The inner routine ends and the outer one resumes within the same frame, with no frame
        // lost between them.
        Assert.Equal(["inner", "outer done"], h.log);

        h.log.Clear();
        h.StartCoroutine(h.Scaled());
        // Off and on again without a step in between: the stop happens at the moment of disabling,
        // and enabling does not resume the routine.
        h.GameObject.SetActive(false);
        h.GameObject.SetActive(true);
        w.Step(120, 1f / 60f);
        Assert.Equal(["s0"], h.log); // disabling stopped it for good
    }

    [Fact]
    public void SceneLoadReplacesObjectsButKeepsPersistentOnes()
    {
        using var w = new TestWorld();
        var rt = w.Runtime;
        rt.Scenes.Register("A", () => { new GameObject("inA"); var keep = new GameObject("keeper"); keep.DontDestroyOnLoad(); });
        rt.Scenes.Register("B", () => new GameObject("inB"));
        // Loads at once, so its objects can be looked up on the next line without a step.
        rt.Scenes.LoadSceneNow("A");
        var inA = rt.FindObject("inA")!;
        var keeper = rt.FindObject("keeper")!;
        rt.Scenes.LoadScene("B");
        Assert.Equal("A", rt.Scenes.ActiveSceneName); // takes effect on the next frame
        w.Step();
        Assert.Equal("B", rt.Scenes.ActiveSceneName);
        Assert.True(inA.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(rt.FindObject("inB"));
        // An unknown name fails at the call itself, not on the frame when the load would take
        // effect.
        Assert.Throws<ArgumentException>(() => rt.Scenes.LoadScene("Nope"));
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var w = new TestWorld();
        var rt = w.Runtime;
        rt.Scenes.Register("Start", () => new GameObject("first"));
        // The last argument yields the loading progress in 30 parts, from 1/30 to 1. The 100
        // frames below outlast it, so the load ends up waiting for permission alone.
        rt.Scenes.Register("Target", () => new GameObject("target"), () => Enumerable.Range(1, 30).Select(i => i / 30f));
        rt.Scenes.LoadSceneNow("Start");
        var load = rt.Scenes.LoadSceneAsync("Target");
        load.AllowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 100; i++) { w.Step(); seen.Add(load.Progress); }
        // Pairs each reading with the one after it.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
        Assert.Contains(seen, p => p > 0f && p < 0.9f);
        // The reported progress stops at 0.9 although the loader's own fraction has reached 1; the
        // rest comes with activation.
        Assert.Equal(0.9f, load.Progress);
        Assert.Equal("Start", rt.Scenes.ActiveSceneName);
        load.AllowSceneActivation = true;
        w.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Target", rt.Scenes.ActiveSceneName);
    }
}
