/*
 * Checks when sequences, which are IEnumerator routines run by a component, take their steps, and
 * when they end. A test usually starts a routine from A's update through OnFrame, runs the fixture
 * for a number of frames and compares _steps, where each entry carries the frame it was written
 * on. Frames count from 0, so Run(3) on a fresh game plays frames 0, 1 and 2, and code between two
 * runs still sees the index of the last one. The cases go from the kinds of wait to stopping,
 * restarting, refused starts and routines that throw.
 */
using System.Collections;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests don't overlap with
/// others that share it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SequenceTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    /// <summary>
    /// The routines and the tests write here in the order things happen, so comparing the list
    /// checks both frames and order.
    /// </summary>
    private readonly List<string> _steps = [];

    /// <summary>
    /// A sits under Parent so that it can be switched off through its parent. B stands at the root,
    /// so it stays active then and can run sequences of its own.
    /// </summary>
    public SequenceTests() => _fx.Load("""
        [
          { "name": "Parent", "children": [ { "name": "A", "components": [ { "type": "Probe" } ] } ] },
          { "name": "B", "components": [ { "type": "Probe" } ] }
        ]
        """);

    public void Dispose() => _fx.Dispose();

    private Probe A => _fx.Probe("A");
    private long Frame => _fx.Game.FrameIndex;

    /// <summary>Runs <paramref name="start"/> from A's update on the given frame.</summary>
    private void OnFrame(long frame, Action<Probe> start) => A.OnUpdate = p => { if (p.Game!.FrameIndex == frame) start(p); };

    /// <summary>
    /// Reads the frame index at the moment of the call, so a step written between two runs gets the
    /// number of the frame that ran last.
    /// </summary>
    private void Step(string what) => _steps.Add($"{Frame} {what}");

    [Fact]
    public void The_first_step_runs_at_once_and_the_next_one_frame_later()
    {
        IEnumerator Routine()
        {
            Step("one");
            yield return null;
            Step("two");
            yield return null;
            Step("three");
        }
        // The entry "2 one" comes before "2 after start" because Run carries the routine to its
        // first yield before it returns.
        OnFrame(2, p =>
        {
            p.Run(Routine());
            Step("after start");
        });
        _fx.Run(6);
        Assert.Equal(["2 one", "2 after start", "3 two", "4 three"], _steps);
    }

    /// <summary>
    /// The frame counts are seconds times 60. Values such as 0.3 and 1.3 have no exact binary form,
    /// so a careless sum would resume a frame early or late. A wait of 0 still gives up the current
    /// frame and resumes on the next.
    /// </summary>
    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(0.3, 18)]
    [InlineData(0.25, 15)]
    [InlineData(0.5, 30)]
    [InlineData(2.5, 150)]
    [InlineData(1.3, 78)]
    [InlineData(0.0, 1)]
    public void A_wait_of_game_time_resumes_on_the_frame_it_is_due_each_time_it_is_yielded(double seconds, int frames)
    {
        // One object is yielded three times, so its time must be measured from each yield and not
        // from its creation.
        var wait = new WaitForSeconds(seconds);
        IEnumerator Routine()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return wait;
                Step("resumed");
            }
        }
        const int start = 7;
        OnFrame(start, p => p.Run(Routine()));
        // For 0.3 seconds the steps fall on frames 25, 43 and 61. The run ends on frame 65, which
        // leaves room for a step too many to show up.
        _fx.Run(start + 3 * frames + 5);
        Assert.Equal([$"{start + frames} resumed", $"{start + 2 * frames} resumed", $"{start + 3 * frames} resumed"], _steps);
    }

    /// <summary>
    /// The second sequence starts in the middle of the first one's wait, one frame before that wait
    /// is due, or on the same frame.
    /// </summary>
    [Theory]
    [InlineData(0.5, 10)]
    [InlineData(1.0, 59)]
    [InlineData(0.25, 0)]
    public void One_wait_yielded_by_sequences_started_apart_resumes_each_when_its_own_wait_is_due(double seconds, int apart)
    {
        // A wait kept in a static field is yielded by every sequence of that kind, some of them at once.
        var shared = new WaitForSeconds(seconds);
        // For 0.5 seconds and 10 frames apart: the first starts on frame 3 and resumes on 33 and
        // 63, the second starts on 13 and resumes on 43 and 73. A due time kept in the shared wait
        // would let one sequence move the other's.
        int frames = (int)Math.Round(seconds * 60);
        IEnumerator Routine(string who)
        {
            yield return shared;
            Step(who);
            yield return shared;
            Step(who + " again");
        }
        const int start = 3;
        // Set directly and not through OnFrame, because there are two frames to start on. With
        // apart at 0 both lines run in the same update, the first sequence before the second.
        A.OnUpdate = p =>
        {
            if (Frame == start) p.Run(Routine("first"));
            if (Frame == start + apart) _fx.Probe("B").Run(Routine("second"));
        };
        _fx.Run(start + apart + 2 * frames + 5);
        string[] expected =
        [
            $"{start + frames} first", $"{start + apart + frames} second",
            $"{start + 2 * frames} first again", $"{start + apart + 2 * frames} second again",
        ];
        // Sorts by the frame number in front of each entry. The sort is stable, so steps on the
        // same frame keep the order first, second. It would change the order only for a row where
        // apart is greater than frames.
        Assert.Equal(expected.OrderBy(e => int.Parse(e.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)), _steps);
    }

    [Fact]
    public void A_wait_started_late_in_a_long_run_is_as_long_as_one_started_at_once()
    {
        const int start = 216_000 - 5; // near an hour of play, where rounding of the clock would show
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(0.3);
            Step("0.3");
            yield return new WaitForSeconds(1);
            Step("1");
        }
        OnFrame(start, p => p.Run(Routine()));
        // The start is frame 215995, so the steps are due on 216013 and 216073. All the frames
        // before the start are really played, so the clock has gone through a long run.
        _fx.Run(start + 100);
        Assert.Equal([$"{start + 18} 0.3", $"{start + 78} 1"], _steps);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_all_updates_of_the_same_frame_once_per_frame()
    {
        // Counts B's updates so that each step can tell whether B had its turn in that frame.
        int updatesOfB = 0;
        _fx.Probe("B").OnUpdate = _ => updatesOfB++;
        IEnumerator Routine()
        {
            for (int i = 0; i < 3; i++)
            {
                // The second yield happens while the end of the frame is being handled. It must
                // wait for the end of the next frame and not resume again in this one.
                yield return WaitForEndOfFrame.Instance;
                Step($"eof after {updatesOfB} updates of B");
            }
        }
        OnFrame(1, p => p.Run(Routine()));
        _fx.Run(6);
        // By the end of frame 1, B has been updated on frames 0 and 1, hence 2; each later frame
        // adds one.
        Assert.Equal(["1 eof after 2 updates of B", "2 eof after 3 updates of B", "3 eof after 4 updates of B"], _steps);
    }

    /// <summary>
    /// A null answer makes the test fail the request, and the text must then be empty.
    /// </summary>
    public static TheoryData<string, string?, string> DownloadCases => new()
    {
        { "https://example.test/ok", "hello", "text=hello error=" },
        { "https://example.test/broken", null, "text= error=HTTP 500" },
    };

    [Theory]
    [MemberData(nameof(DownloadCases))]
    public void A_download_wait_resumes_on_the_frame_after_the_answer_arrives(string url, string? answer, string expected)
    {
        // Kept outside the routine so that the test itself can watch IsDone.
        Download? download = null;
        IEnumerator Routine(Game g)
        {
            download = g.Http.Get(url);
            yield return download;
            Step($"text={download.Text} error={download.Error}");
        }
        OnFrame(1, p => p.Run(Routine(p.Game!)));
        // Plays frames 0 to 9 with no answer given, and the routine must still be waiting after
        // them.
        _fx.Run(10);
        Assert.Empty(_steps);

        if (answer != null) _fx.Transport.Answer(url, answer);
        else _fx.Transport.Fail(url, "HTTP 500");
        // The answer lands on a worker thread, as a real one would.
        Assert.True(SpinWait.SpinUntil(() => download!.IsDone, TimeSpan.FromSeconds(10)));
        // The answer is known to be in before this runs, so the resume falls on frame 10 however
        // slow the worker thread was. The second frame would show a resume that happens twice.
        _fx.Run(2);

        Assert.Equal([$"10 {expected}"], _steps);
    }

    [Fact]
    public void A_refused_address_ends_the_download_wait_with_an_error_and_no_request()
    {
        IEnumerator Routine(Game g)
        {
            // The refused download is handed back like any other and can be yielded. The routine
            // started on frame 1 resumes on frame 2 and finds it done, with the error set.
            var d = g.Http.Get("file:///etc/passwd");
            yield return d;
            Step($"done={d.IsDone} error={d.Error}");
        }
        OnFrame(1, p => p.Run(Routine(p.Game!)));
        _fx.Run(3);
        Assert.Single(_steps);
        Assert.StartsWith("2 done=True error=refused address", _steps[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wait_on_another_sequence_resumes_on_the_frame_that_sequence_ends(bool innerStartedFirst)
    {
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.5);
            Step("inner done");
        }
        IEnumerator Outer(Probe p, TimedSequence? inner)
        {
            // Without an inner sequence handed in, the outer one starts it here on its own
            // component. Otherwise the inner one is already running on B.
            inner ??= p.Run(Inner());
            Step($"outer waits, inner running={inner.IsRunning}");
            yield return inner;
            Step($"outer resumed, inner running={inner.IsRunning}");
        }
        OnFrame(1, p =>
        {
            var inner = innerStartedFirst ? _fx.Probe("B").Run(Inner()) : null;
            p.Run(Outer(p, inner));
        });
        _fx.Run(40);
        // The wait of 0.5 seconds is 30 frames, so the inner sequence ends on frame 31. The outer
        // one must go on in that same frame, after it, whichever of the two started first.
        Assert.Equal(["1 outer waits, inner running=True", "31 inner done", "31 outer resumed, inner running=False"], _steps);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void A_sequence_stops_for_good_when_its_object_goes_away_or_is_switched_off(string how)
    {
        IEnumerator Routine()
        {
            while (true)
            {
                Step("tick");
                yield return new WaitForSeconds(0.05);
            }
        }
        TimedSequence? seq = null;
        OnFrame(1, p => seq = p.Run(Routine()));
        _fx.Run(8); // ticks on frames 1, 4 and 7
        // The next tick would be due on frame 10. The five frames played after this switch are 8
        // to 12, so a sequence that lived on would show itself.
        switch (how)
        {
            case "destroy": _fx.Game.Destroy(_fx.Obj("A")); break;
            case "deactivate": _fx.Obj("A").SetActive(false); break;
            default: _fx.Obj("Parent").SetActive(false); break;
        }
        _fx.Run(5);
        // Switching the objects back on must not revive the sequence. After a destroy there is no
        // A left to look up.
        if (how != "destroy")
        {
            _fx.Obj("A").SetActive(true);
            _fx.Obj("Parent").SetActive(true);
        }
        _fx.Run(10);

        Assert.Equal(["1 tick", "4 tick", "7 tick"], _steps);
        Assert.False(seq!.IsRunning);
    }

    /// <summary>
    /// Frames 0 to 2 are played before the stop, so there are ticks on 1 and 2. Most ways of
    /// stopping act at once and write "finally" on frame 2. Destroy takes effect during the next
    /// frame, so the routine gets one more tick on frame 3 first.
    /// </summary>
    [Theory]
    [InlineData("stop", "1 tick|2 tick|2 finally")]
    [InlineData("deactivate", "1 tick|2 tick|2 finally")]
    [InlineData("deactivate parent", "1 tick|2 tick|2 finally")]
    [InlineData("scene load", "1 tick|2 tick|2 finally")]
    [InlineData("destroy", "1 tick|2 tick|3 tick|3 finally")]
    [InlineData("switches its own object off", "1 tick|2 tick|2 finally")]
    public void A_sequence_that_is_stopped_runs_its_finally_steps_once_and_never_resumes(string how, string expected)
    {
        IEnumerator Routine(Probe p)
        {
            try
            {
                while (true)
                {
                    Step("tick");
                    // Here the routine switches off its own object in the middle of a step. Its
                    // finally block can run only once the step has reached the yield below, which
                    // is still within frame 2.
                    if (how == "switches its own object off" && Frame == 2) p.GameObject.SetActive(false);
                    yield return null;
                }
            }
            finally
            {
                Step("finally");
            }
        }
        TimedSequence? seq = null;
        OnFrame(1, p => seq = p.Run(Routine(p)));
        _fx.Run(3);
        // The case "switches its own object off" has no branch because the routine has already
        // done it by now.
        switch (how)
        {
            case "stop": seq!.Stop(); break;
            case "deactivate": _fx.Obj("A").SetActive(false); break;
            case "deactivate parent": _fx.Obj("Parent").SetActive(false); break;
            case "scene load": _fx.Load("[]", "other"); break;
            case "destroy": _fx.Game.Destroy(_fx.Obj("A")); break;
        }
        _fx.Run(3);
        if (how is "deactivate" or "deactivate parent" or "switches its own object off")
        {
            _fx.Obj("A").SetActive(true);
            _fx.Obj("Parent").SetActive(true);
        }
        // Stops a sequence that has already ended. This must do nothing, or a second "finally"
        // would be written.
        seq!.Stop();
        _fx.Run(3);

        Assert.Equal(expected.Split('|'), _steps);
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void A_sequence_started_again_finishes_its_old_run_before_the_new_one_begins()
    {
        int run = 0;
        IEnumerator Routine()
        {
            // Numbers the run on its first step, so the steps of an old run and a new one can be
            // told apart.
            int mine = ++run;
            try
            {
                Step($"run {mine} begins");
                yield return new WaitForSeconds(10);
            }
            finally
            {
                Step($"run {mine} finally");
            }
        }
        // The routine method itself is handed over, not its result, so each Start can ask for a
        // fresh enumerator.
        var seq = A.CreateSequence("again", Routine);
        OnFrame(1, _ => seq.Start());
        _fx.Run(3);
        // No frame is played after this call, so all that follows happens inside Start: the old
        // run's finally block, then the new run's first step. In the other order, the old run
        // would tidy up after the new one had begun.
        seq.Start();

        Assert.Equal(["1 run 1 begins", "2 run 1 finally", "2 run 2 begins"], _steps);
    }

    [Fact]
    public void A_finally_step_may_start_another_sequence_while_its_object_goes_away()
    {
        IEnumerator Follower()
        {
            Step("follower begins");
            yield return null;
            Step("follower goes on");
        }
        IEnumerator Leader()
        {
            try { yield return new WaitForSeconds(10); }
            finally { _fx.Probe("B").Run(Follower()); }
        }
        // Two leaders, so new sequences are started while there is still another one to stop.
        OnFrame(1, p => { p.Run(Leader()); p.Run(Leader()); });
        _fx.Run(3);
        // Both finally blocks run inside this call, with the frame index still at 2. The followers
        // belong to B, so A going away doesn't stop them and they go on in frame 3.
        _fx.Obj("A").SetActive(false);
        _fx.Run(2);

        Assert.Equal(["2 follower begins", "2 follower begins", "3 follower goes on", "3 follower goes on"], _steps);
    }

    /// <summary>A routine written by hand: shows whether the sequence moved it and whether it let it go.</summary>
    private sealed class RecordingRoutine : IEnumerator, IDisposable
    {
        public int Moves { get; private set; }
        public int Disposals { get; private set; }
        public object? Current => null;
        /// <summary>
        /// Returns true without end, so a sequence that did start the routine would keep raising
        /// Moves.
        /// </summary>
        public bool MoveNext() { Moves++; return true; }
        public void Reset() { }
        public void Dispose() => Disposals++;
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("parent switched off")]
    [InlineData("destroyed")]
    [InlineData("not on an object")]
    public void A_sequence_refused_a_start_lets_go_of_the_routine_it_was_given_without_running_it(string owner)
    {
        // Taken before the switch, because the destroyed case needs the component after its object
        // has gone.
        Component target = A;
        switch (owner)
        {
            case "switched off": _fx.Obj("A").SetActive(false); break;
            case "parent switched off": _fx.Obj("Parent").SetActive(false); break;
            // The destroy takes effect only as a frame is played, hence the extra Run.
            case "destroyed": _fx.Game.Destroy(_fx.Obj("A")); _fx.Run(); break;
            default: target = new Probe([]); break;
        }
        var routine = new RecordingRoutine();

        var seq = target.StartSequence(routine, "refused");
        _fx.Run(3);

        Assert.False(seq.IsRunning);
        // Zero moves and exactly one disposal: the sequence owns the routine it was given and must
        // release it even though it can't start it.
        Assert.Equal((0, 1), (routine.Moves, routine.Disposals));
    }

    [Fact]
    public void A_created_sequence_starts_again_from_its_first_step_each_time_it_is_started()
    {
        int run = 0;
        IEnumerator Routine()
        {
            int mine = ++run;
            for (int i = 0; ; i++)
            {
                Step($"run {mine} step {i}");
                yield return null;
            }
        }
        var seq = A.CreateSequence("count", Routine);
        // Creating a sequence doesn't start it.
        Assert.False(seq.IsRunning);

        _fx.Run(1);
        seq.Start();          // frame 0 has run: steps at once with frame index 0
        _fx.Run(2);           // steps 1 and 2 on frames 1 and 2
        seq.Start();          // anew: the old run never steps again
        _fx.Run(1);
        _fx.Obj("A").SetActive(false);
        // Frames 4 and 5 pass with the object off and add no step, which is why run 3 begins with
        // index 5.
        _fx.Run(2);
        _fx.Obj("A").SetActive(true);
        seq.Start();          // a sequence stopped with its object can be started once it is back
        _fx.Run(1);

        Assert.Equal([
            "0 run 1 step 0", "1 run 1 step 1", "2 run 1 step 2",
            "2 run 2 step 0", "3 run 2 step 1",
            "5 run 3 step 0", "6 run 3 step 1",
        ], _steps);
        Assert.True(seq.IsRunning);
    }

    [Fact]
    public void A_sequence_that_restarts_itself_runs_only_the_new_routine()
    {
        // Declared ahead of the routine, because the routine restarts the very sequence that runs
        // it.
        TimedSequence? seq = null;
        int run = 0;
        IEnumerator Routine()
        {
            int mine = ++run;
            Step($"run {mine} begins");
            yield return null;
            // Only the first run restarts the sequence, or it would go on for ever. The new run's
            // first step is taken inside the Start call, in the middle of the old run's step on
            // frame 2.
            if (mine == 1)
            {
                seq!.Start();
                // A routine cannot be cut off in the middle of a step; after this yield it never resumes.
                yield return null;
            }
            Step($"run {mine} goes on");
            yield return null;
            Step($"run {mine} ends");
        }
        seq = A.CreateSequence("self", Routine);
        OnFrame(1, _ => seq.Start());
        _fx.Run(6);
        // If the old run were resumed, "run 1 goes on" would appear on frame 3.
        Assert.Equal(["1 run 1 begins", "2 run 2 begins", "3 run 2 goes on", "4 run 2 ends"], _steps);
    }

    [Fact]
    public void A_sequence_that_throws_is_logged_and_ends_while_others_go_on()
    {
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
        IEnumerator Healthy()
        {
            for (int i = 0; i < 3; i++) { Step("healthy"); yield return null; }
        }
        TimedSequence? faulty = null;
        // The faulty sequence is started first and throws on frame 2. The healthy steps on frames
        // 2 and 3 show that the error stays with the sequence that raised it.
        OnFrame(1, p => { faulty = p.Run(Faulty()); p.Run(Healthy()); });
        _fx.Run(5);
        Assert.False(faulty!.IsRunning);
        Assert.Equal(["1 healthy", "2 healthy", "3 healthy"], _steps);
        Assert.True(_fx.Logged("broken routine"), _fx.LogText);
    }
}
