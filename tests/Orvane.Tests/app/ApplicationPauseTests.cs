/*
 * Checks that losing the focus pauses the scene and its frame clock, and that regaining it resumes
 * both. The tests start a TestHost, change the focus through Engine.SetFocus and step frames by
 * hand. PauseRecorder writes its callbacks to the static Recorder.Journal, which the tests clear
 * before the phase they compare.
 */
using System.Collections;
using Orvane.Testing;
using Orvane.Tests.Core;

namespace Orvane.Tests.App;

[Collection("Engine")]
public class ApplicationPauseTests
{
    sealed class PauseRecorder : Recorder
    {
        /// <summary>
        /// Grows by one whenever Count is resumed, which shows whether routines run in a frame.
        /// </summary>
        public int RoutineSteps;
        public bool WaitDone;

        protected override void OnStart()
        {
            // The base call comes first so that Recorder's own start work is kept.
            base.OnStart();
            StartRoutine(Count());
        }

        protected override void OnApplicationPause(bool paused) => Journal.Add($"{Tag}:pause {paused}");

        IEnumerator Count()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }

        public IEnumerator Wait(float seconds)
        {
            yield return new WaitSeconds(seconds);
            WaitDone = true;
        }
    }

    [Fact]
    public void LosingFocusPausesOnceSkipsTheSceneStepsAndRegainingItResumes()
    {
        using var host = TestHost.Start(fixedStep: true);
        var events = new List<bool>();
        Application.Paused += events.Add;
        var r = host.CreateObject().AddComponent<PauseRecorder>();
        host.Step(2);
        var steps = r.RoutineSteps;
        Recorder.Journal.Clear();

        // The repeated call must not add a second pause entry, and the same goes for the repeated
        // regain below.
        Engine.SetFocus(false);
        Engine.SetFocus(false);
        host.Step(3);
        Assert.True(Application.IsPaused);
        Assert.Equal(new[] { "r:pause True" }, Recorder.Journal);
        Assert.Equal(steps, r.RoutineSteps);

        Recorder.Journal.Clear();
        Engine.SetFocus(true);
        Engine.SetFocus(true);
        host.Step();
        Assert.False(Application.IsPaused);
        // The suffix is 6 because frames are counted during the pause too: 2 before it, 3 in it
        // and 1 after. The pause entry comes before that frame's update.
        Assert.Equal(new[] { "r:pause False", "r:update6", "r:late6" }, Recorder.Journal);
        Assert.Equal(steps + 1, r.RoutineSteps);
        Assert.Equal(new[] { true, false }, events);
    }

    [Fact]
    public void WithRunInBackgroundFocusLossChangesNothingUntilItIsTurnedOff()
    {
        using var host = TestHost.Start(fixedStep: true);
        host.CreateObject().AddComponent<PauseRecorder>();
        Application.RunInBackground = true;
        host.Step();
        Recorder.Journal.Clear();

        Engine.SetFocus(false);
        host.Step(2);
        Assert.False(Application.IsPaused);
        Assert.Equal(new[] { "r:update2", "r:late2", "r:update3", "r:late3" }, Recorder.Journal);

        // Checked every frame, not only when the focus changes.
        Recorder.Journal.Clear();
        Application.RunInBackground = false;
        host.Step(2);
        // There is no update entry, so the pause takes effect before the scene steps of the first
        // frame after the switch.
        Assert.Equal(new[] { "r:pause True" }, Recorder.Journal);
    }

    [Fact]
    public void TheFrameClockStandsStillWhilePausedAndResumesWithANormalDelta()
    {
        const float STEP = 1f / 60;
        using (var host = TestHost.Start(fixedStep: true, fixedDelta: STEP))
        {
            var r = host.CreateObject().AddComponent<PauseRecorder>();
            host.Step(2);
            // The wait covers ten frame steps. A clock that ran through the 100 paused frames
            // would finish it on resuming.
            r.StartRoutine(r.Wait(10 * STEP));
            var before = Time.Now;

            Engine.SetFocus(false);
            host.Step(100);
            Assert.Equal(before, Time.Now);
            Assert.Equal(0f, Time.DeltaTime);
            Engine.SetFocus(true);
            host.Step();
            Assert.Equal(STEP, Time.DeltaTime, 5);
            Assert.Equal(before + STEP, Time.Now, 5);
            // A frame-clock wait started before the pause still has its time to run.
            Assert.False(r.WaitDone);
            Assert.True(host.RunUntil(() => r.WaitDone, 5));
        }

        // The second half runs on real time, where a pause of over 0.2 s could leak into the first
        // delta.
        using (var host = TestHost.Start())
        {
            host.Step(3);
            // Saved before the focus is lost, because DeltaTime reads 0 during the pause.
            var (deltaBefore, nowBefore, realBefore) = (Time.DeltaTime, Time.Now, Time.RealtimeSinceStartup);
            Engine.SetFocus(false);
            Assert.True(host.RunUntil(() => Time.RealtimeSinceStartup > realBefore + 0.2, 5));
            Engine.SetFocus(true);
            host.Step();
            Assert.True(Time.DeltaTime <= deltaBefore, $"delta after resuming {Time.DeltaTime} s, before pausing {deltaBefore} s");
            Assert.Equal(nowBefore + Time.DeltaTime, Time.Now, 6);
        }
    }
}
