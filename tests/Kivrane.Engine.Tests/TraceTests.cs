/*
 * Checks the trace, a record of game events with one JSON object a line, in two ways. The theory
 * loads a small stage into the engine fixture, has a probe perform one named action on frame 2,
 * and compares the trace lines of that event kind with the expected text, character for character.
 * The fact leaves the engine out: it writes a trace file, partly from several threads at once, and
 * parses it back. The case names in the event data must match the labels of the action switch,
 * because an unknown name does nothing there.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Xunit;

namespace Kivrane.Engine.Tests;

[Collection(GameCollection.Name)]
public sealed class TraceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every row starts with its own
    /// engine and an empty trace.
    /// </summary>
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The starting state decides which lines can appear: Junk has a child so that destroying it
    /// gives two lines, Popup starts inactive, and the Speaker's clipIndex and loop values come
    /// back in the audio lines.
    /// </summary>
    private const string Stage = """
        [
          { "name": "Director", "components": [ { "type": "Probe" } ] },
          { "name": "Door" },
          { "name": "Junk", "children": [ { "name": "JunkPart" } ] },
          { "name": "Label", "components": [ { "type": "UIRect" }, { "type": "UIText", "text": "Coins 00" } ] },
          { "name": "Popup", "active": false, "children": [ { "name": "Time", "components": [ { "type": "UIRect" }, { "type": "UIText" } ] } ] },
          { "name": "Sign", "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "Hero", "components": [ { "type": "Animator", "parameters": ["Run"] } ] },
          { "name": "Speaker", "components": [ { "type": "AudioSource", "clip": "sounds/coin", "clipIndex": 2, "loop": true } ] }
        ]
        """;

    /// <summary>
    /// The first value names the action, the second lists the lines it must leave, in order. For
    /// destroy the child's line comes before its parent's.
    /// </summary>
    public static TheoryData<string, string[]> Events => new()
    {
        { "scene", [ """{"frame":2,"event":"scene","name":"other"}""" ] },
        { "instantiate", [ """{"frame":2,"event":"instantiate","name":"Coin","resource":"things/coin","x":4,"y":5.5}""" ] },
        { "destroy", [ """{"frame":2,"event":"destroy","name":"JunkPart"}""", """{"frame":2,"event":"destroy","name":"Junk"}""" ] },
        { "active", [ """{"frame":2,"event":"active","name":"Door","value":false}""" ] },
        { "text", [ """{"frame":2,"event":"text","name":"Label","value":"Coins 05"}""" ] },
        { "text of a popup shown this frame", [ """{"frame":2,"event":"text","name":"Time","value":"00:42"}""" ] },
        { "sprite", [ """{"frame":2,"event":"sprite","name":"Sign","resource":"pics/sign"}""" ] },
        { "anim", [ """{"frame":2,"event":"anim","name":"Hero","param":"Run","value":true}""" ] },
        { "audio", [ """{"frame":2,"event":"audio","name":"Speaker","action":"play","clip":2,"loop":true}""", """{"frame":2,"event":"audio","name":"Speaker","action":"stop","clip":2,"loop":true}""" ] },
        { "prefs", [ """{"frame":2,"event":"prefs","key":"BestScores","value":12}""", """{"frame":2,"event":"prefs","key":"player_name","value":"Ünal \"the quick\""}""" ] },
        { "http", [ """{"frame":2,"event":"http","url":"https://scores.example/top?mode=1&order=desc"}""" ] },
        { "log", [ """{"frame":2,"event":"log","message":"two lines\nin one"}""" ] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_kind_of_event_is_one_line_with_its_own_fields(string action, string[] expected)
    {
        // The kind is read from the expected line because a case name need not be an event name:
        // two cases both look for "text".
        var kind = Kind(expected[0]);
        // The coin is given five positions: 9,9 here, 1,2 at the call, 3,3 just after it, 4,5.5 at
        // the end of frame 2 and 7,7 on frame 3. The line must show 4,5.5, so it reports where the
        // object stood when its first frame ended.
        _fx.Prefab("things/coin", """{ "name": "Coin", "position": [9, 9] }""");
        _fx.Picture("pics/sign", 2, 2);
        _fx.Sound("sounds/coin", 0.5);
        _fx.Scene("other", "[]");
        _fx.Load(Stage);
        _fx.Probe("Director").OnUpdate = p =>
        {
            if (p.Game!.FrameIndex == 2) Act(p, action);
            if (p.Game.FrameIndex == 3 && p.Game.Find("Coin") is { } coin) coin.Position = new Vector3(7, 7, 0);
        };
        // The run goes past frame 2 so that a late or repeated line would also be caught: the
        // filter below drops only frame 0.
        _fx.Run(5);

        // Frame 0 holds the set-up (the first scene's load); the action comes on frame 2.
        var lines = _fx.Trace.Lines.Where(l => Kind(l) == kind && !l.StartsWith("""{"frame":0,""", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected, lines);
    }

    private void Act(Probe p, string action)
    {
        var g = p.Game!;
        switch (action)
        {
            case "scene": g.LoadScene("other"); break;
            case "instantiate":
                var coin = g.Instantiate("things/coin", new Vector3(1, 2, 0))!;
                coin.Position = new Vector3(3, 3, 0);
                p.Run(MoveAtEndOfFrame(coin));
                break;
            // Only the parent is destroyed here; the child's line has to follow from that.
            case "destroy": g.Destroy(_fx.Obj("Junk")); break;
            case "active":
                _fx.Obj("Door").SetActive(false);
                _fx.Obj("Door").SetActive(false); // no change, no line
                break;
            case "text":
                var text = _fx.Get<UIText>("Label");
                text.Text = "Coins 05";
                // Setting the same text again must add no line, since one is expected.
                text.Text = "Coins 05";
                break;
            case "text of a popup shown this frame":
                // Its texts are filled in before the popup has had a frame to start.
                _fx.Obj("Popup").SetActive(true);
                _fx.Get<UIText>("Time").Text = "00:42";
                break;
            case "sprite": _fx.Get<SpriteRenderer>("Sign").SetSprite(g.Resources.LoadSprite("pics/sign")); break;
            case "anim":
                _fx.Get<Animator>("Hero").SetBool("Run", true);
                _fx.Get<Animator>("Hero").SetBool("Run", true);
                break;
            case "audio":
                _fx.Get<AudioSource>("Speaker").Play();
                // Play and stop fall in the same frame, and both must be reported, in call order.
                _fx.Get<AudioSource>("Speaker").Stop();
                break;
            case "prefs":
                // A number is written bare and a string quoted, with its inner quotes escaped and
                // the Ü kept as it is.
                g.Prefs.SetInt("BestScores", 12);
                g.Prefs.SetString("player_name", "Ünal \"the quick\"");
                break;
            case "http": g.Http.Get("https://scores.example/top?mode=1&order=desc"); break;
            case "log": g.Log.Info("two lines\nin one"); break;
        }
    }

    private static IEnumerator MoveAtEndOfFrame(SceneObject o)
    {
        yield return WaitForEndOfFrame.Instance;
        o.Position = new Vector3(4, 5.5f, 0);
    }

    private static string Kind(string line)
    {
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.GetProperty("event").GetString()!;
    }

    [Fact]
    public async Task A_trace_file_holds_one_json_object_a_line_even_when_threads_write_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("kivrane-trace-").FullName;
        try
        {
            // Nothing here creates "sub", so the trace has to make the folder itself.
            var path = Path.Combine(dir, "sub", "trace.jsonl");
            const int threads = 4, each = 500;
            // The block ends before the file is read, so the trace has been disposed by then.
            using (var trace = new Trace(path))
            {
                trace.Scene(0, "menu");
                // The line breaks inside the value must be escaped, or this one event would be
                // split over several lines.
                trace.Text(1, "Label", "a\r\nb \"c\" \u2028 d");
                trace.Event(2, "ad", ("network", "google"), ("state", "loaded"));
                var workers = new Task[threads];
                for (int t = 0; t < threads; t++)
                {
                    // The lambda captures the variable, not its value; without this copy the
                    // workers would share the changing t.
                    int thread = t;
                    workers[t] = Task.Factory.StartNew(() =>
                    {
                        // Gives each message its own frame number: thread 1 with i = 3 writes 503,
                        // and together they cover 0 to 1999.
                        for (int i = 0; i < each; i++) trace.LogLine(thread * each + i, $"message {i}");
                    }, TaskCreationOptions.LongRunning);
                }
                await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(30));
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal(3 + threads * each, lines.Length);
            var frames = new HashSet<long>();
            foreach (var line in lines)
            {
                using var doc = JsonDocument.Parse(line);
                var props = doc.RootElement.EnumerateObject().ToList();
                Assert.Equal(("frame", JsonValueKind.Number), (props[0].Name, props[0].Value.ValueKind));
                Assert.Equal(("event", JsonValueKind.String), (props[1].Name, props[1].Value.ValueKind));
                // A set drops repeats, so it reaches 2000 entries only if no message was lost or
                // overwritten by another.
                if (props[1].Value.GetString() == "log") frames.Add(props[0].Value.GetInt64());
            }
            Assert.Equal(threads * each, frames.Count);
            // The first three lines have fixed places because they were written before the workers
            // started.
            Assert.Equal("""{"frame":2,"event":"ad","network":"google","state":"loaded"}""", lines[2]);
            using var text = JsonDocument.Parse(lines[1]);
            Assert.Equal("a\r\nb \"c\" \u2028 d", text.RootElement.GetProperty("value").GetString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
