/*
 * Feeds InputScript with text, files and streams and checks what it accepts and how it words a
 * refusal. The bounds under test are the bytes in a line, the bytes in a script and the number of
 * events. DeviceStream plays a source with no known length, either endless or handing out a byte
 * at a time, while ordinary cases use a MemoryStream or a temporary file. A refusal is a
 * FormatException whose message the tests compare, since that is what the writer of a script gets
 * to see.
 */
using System.Text;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>Script files are read as they stream in, within bounds, so no file can exhaust the machine.</summary>
public sealed class ScriptReadingTests
{
    /// <summary>A device-like stream: no length, as few bytes per read as it likes, and an end only if given one.</summary>
    private sealed class DeviceStream(byte[] pattern, int perRead = int.MaxValue, long end = long.MaxValue) : Stream
    {
        /// <summary>
        /// Counts the bytes served, and modulo the pattern's length it also picks the next byte to
        /// serve.
        /// </summary>
        private long _at;
        public long Served => _at;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _at; set => throw new NotSupportedException(); }
        /// <summary>
        /// Serves the least of what is asked for, perRead and what is left before end. Once _at
        /// reaches end it returns 0, which a Stream reader takes as the end of the data. With
        /// perRead 1 and end 5, five reads give one byte each and the sixth gives none.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = (int)Math.Min(Math.Min(count, perRead), end - _at);
            for (int i = 0; i < n; i++) buffer[offset + i] = pattern[(_at++) % pattern.Length];
            return n;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Each pattern runs into a different bound first. Taps take 6 bytes each, so 250000 of them
    /// come to 1.5 MB, far below 64 MiB, and the event count stops them. Comments make no events
    /// and have short lines, so only the total size can stop them.
    /// </summary>
    public static TheoryData<string, byte[], string> EndlessInputs => new()
    {
        { "zeros, never a newline", [0], "a.txt:1: the line is longer than 4096 bytes" },
        { "one long word", "x"u8.ToArray(), "a.txt:1: the line is longer than 4096 bytes" },
        { "comments for ever", "# nothing to see\n"u8.ToArray(), "a.txt: the script is larger than 64 MiB" },
        { "taps for ever", "5 tap\n"u8.ToArray(), "the script has more than 250000 events" },
    };

    [Theory]
    [MemberData(nameof(EndlessInputs))]
    public void AnEndlessStreamIsRefusedOnceItPassesABound(string what, byte[] pattern, string fault)
    {
        var stream = new DeviceStream(pattern);
        var e = Assert.Throws<FormatException>(() => InputScript.Read(stream, "a.txt"));
        Assert.True(e.Message.Contains(fault, StringComparison.Ordinal), $"{what}: {e.Message}");
        // Streaming: no more than one read block past the bound that stopped it.
        Assert.True(stream.Served <= InputScript.MaxBytes + (1 << 16), $"{what}: read {stream.Served} bytes");
    }

    [Fact]
    public void AFileLargerThanTheBoundIsRefusedBeforeAnyOfItIsRead()
    {
        var path = Path.Combine(Path.GetTempPath(), "kivrane-script-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // SetLength gives the file its size without the test writing 64 MiB of content.
            using (var f = File.Create(path)) f.SetLength(InputScript.MaxBytes + 1);
            var e = Assert.Throws<FormatException>(() => InputScript.Load(path));
            Assert.Contains("larger than 64 MiB", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so no file of this size stays behind in the
            // temporary folder.
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(InputScript.MaxLineBytes, true)]
    [InlineData(InputScript.MaxLineBytes + 1, false)]
    public void ALineMayBeAsLongAsTheBoundAndNoLonger(int length, bool accepted)
    {
        // A tap padded with a comment to the length; "é" is two bytes, so the bound counts bytes.
        var line = "1 tap #é";
        // The start of the line is 8 characters but 9 bytes, so a length of 4096 adds 4087 x's.
        // The newline is not part of the count.
        line += new string('x', length - Encoding.UTF8.GetByteCount(line));
        var bytes = Encoding.UTF8.GetBytes("0 tap\n" + line + "\n2 tap\n");
        if (accepted)
        {
            // The short taps on either side must be counted too, which shows that reading goes on
            // properly after the longest line.
            Assert.Equal(3, InputScript.Read(new MemoryStream(bytes), "a.txt").Count);
        }
        else
        {
            var e = Assert.Throws<FormatException>(() => InputScript.Read(new MemoryStream(bytes), "a.txt"));
            Assert.StartsWith("a.txt:2: ", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AStreamHandedOutAByteAtATimeReadsAsTheWholeText()
    {
        // Reading byte by byte splits every multi-byte character, and the CR from its LF, across
        // two reads. The text also holds a comment line, an empty line and a last line without a
        // newline.
        const string text = "# jeu: ünïcødé, 日本語\r\n3 tap\r\n\r\n7 swipe down # a duck\n9 key Alt+Enter\n12 back";
        var bytes = Encoding.UTF8.GetBytes(text);
        var whole = InputScript.Parse(text, "a.txt");
        var trickled = InputScript.Read(new DeviceStream(bytes, perRead: 1, end: bytes.Length), "a.txt");
        // Pins the whole text first, four events ending on frame 12, so that two equally wrong
        // readings can't pass as equal.
        Assert.Equal((4, 12L), (whole.Count, whole.LastFrame));
        Assert.Equal((whole.Count, whole.LastFrame), (trickled.Count, trickled.LastFrame));

        // The added line is the seventh, because comment and empty lines count too. Its quoted
        // word must come back whole although its letters arrived in pieces.
        var bad = Encoding.UTF8.GetBytes(text + "\n13 jüмп");
        var fault = Assert.Throws<FormatException>(() => InputScript.Read(new DeviceStream(bad, perRead: 1, end: bad.Length), "a.txt"));
        Assert.Equal("a.txt:7: unknown action 'jüмп'", fault.Message);
    }

    [Fact]
    public void AFaultQuotesABinaryLineWithoutItsControlCharactersAndCutShort()
    {
        var bytes = new byte[600];
        // No byte here is a newline, so this is a single line of 600 bytes. That is below the line
        // bound, so it is refused for its content and not for its length.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(i % 7 == 0 ? 0x01 : 'z');
        var e = Assert.Throws<FormatException>(() => InputScript.Read(new MemoryStream(bytes), "bin.txt"));
        Assert.StartsWith("bin.txt:1: ", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(e.Message, char.IsControl);
        // The line alone has 600 characters, so a message under 200 proves that the quote was cut.
        Assert.True(e.Message.Length < 200, e.Message);
    }
}
