/*
 * Gives HostMessageReader bytes from memory streams and a pipe, and compares the lines it hands to
 * its callback. ReadWaiting works on the calling thread for as long as the predicate says input is
 * waiting, and Start leaves later input to a background thread. A predicate that returns true lets
 * ReadWaiting run to the end of a memory stream, while one that returns false makes it return at
 * once.
 */
using System.Text;
using PedalSprint.App.Hosting;

namespace PedalSprint.EndToEnd.Tests.App;

public sealed class HostMessageReaderTests
{
    [Fact]
    public void Waiting_lines_are_read_at_once_split_on_newlines_with_the_last_unterminated_line_kept()
    {
        var lines = new List<string>();
        // Covers four endings in one input: a carriage return that is removed, a plain newline, an
        // empty line that yields nothing, and a last line ended only by the end of the stream.
        using var input = new MemoryStream(Encoding.UTF8.GetBytes("A Set 1\r\nB Set two words\n\nC Set café"));
        var reader = new HostMessageReader(input, () => true, lines.Add);

        reader.ReadWaiting();

        Assert.Equal(["A Set 1", "B Set two words", "C Set café"], lines);
        Assert.True(reader.Finished);
    }

    [Fact]
    public void Characters_split_across_reads_come_out_whole()
    {
        var lines = new List<string>();
        // In UTF-8 the letters ë, Ø and å take two bytes each, so here each arrives in two reads.
        // Decoding every read by itself would garble them.
        using var input = new TrickleStream(Encoding.UTF8.GetBytes("Rider Name Zoë Ødegård\n"));
        var reader = new HostMessageReader(input, () => true, lines.Add);

        reader.ReadWaiting();

        Assert.Equal(["Rider Name Zoë Ødegård"], lines);
    }

    /// <summary>
    /// The cap is inclusive: a line of exactly MaxLineBytes is kept and one byte more is dropped,
    /// even if the input ends without a newline. In the last row the log must give MaxLineBytes +
    /// 5,000,001, carriage return included.
    /// </summary>
    [Theory]
    [InlineData(0, "\n", true)]
    [InlineData(1, "\n", false)]
    [InlineData(1, "", false)]
    [InlineData(5_000_000, "\r\n", false)]
    public void A_line_over_the_cap_is_dropped_whole_with_its_length_and_the_next_line_still_comes(int over, string end, bool kept)
    {
        var lines = new List<string>();
        var log = new List<string>();
        PedalSprint.Engine.Platform.Log.Listener = log.Add;
        try
        {
            var length = HostMessageReader.MaxLineBytes + over;
            // The letter a is one byte in UTF-8, so characters and bytes agree. The following line
            // is added only after a line ending, since it would otherwise become part of the long
            // line.
            var text = new string('a', length) + end + (end.Length > 0 ? "Next Line ok\n" : "");
            using var input = new MemoryStream(Encoding.UTF8.GetBytes(text));
            new HostMessageReader(input, () => true, lines.Add).ReadWaiting();

            var expected = new List<string>();
            if (kept)
            {
                expected.Add(new string('a', length));
            }
            if (end.Length > 0)
            {
                expected.Add("Next Line ok");
            }
            Assert.Equal(expected, lines);
            // the carriage return counts: it is part of what was sent on the line
            var sent = length + (end == "\r\n" ? 1 : 0);
            Assert.Equal(kept ? [] : [$"[warn] host line of {sent} bytes dropped: longer than {HostMessageReader.MaxLineBytes}"], log);
        }
        finally
        {
            PedalSprint.Engine.Platform.Log.Listener = null;
        }
    }

    [Fact]
    public void Lines_sent_later_arrive_through_the_background_thread()
    {
        // The callback runs on the reader's thread while the test looks at the lines, so a plain
        // list would not do here.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var pipe = new System.IO.Pipes.AnonymousPipeServerStream(System.IO.Pipes.PipeDirection.Out);
        using var client = new System.IO.Pipes.AnonymousPipeClientStream(System.IO.Pipes.PipeDirection.In, pipe.ClientSafePipeHandle);
        var reader = new HostMessageReader(client, () => false, lines.Enqueue);

        // The pipe is open but empty, so a read would block. Returning with no lines shows that
        // the predicate is asked first.
        reader.ReadWaiting();
        Assert.Empty(lines);
        reader.Start();
        pipe.Write("Late Call now\n"u8);
        pipe.Flush();

        Assert.True(WaitFor(() => !lines.IsEmpty), "the late line should arrive");
        Assert.Equal(["Late Call now"], lines);

        // The host closing its end finishes the reader; a blocked read must not outlive the pipe.
        pipe.Dispose();
        Assert.True(WaitFor(() => reader.Finished), "the reader should finish at the end of input");
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
        // Asked once more after the loop, so a condition that came true during the last sleep
        // still counts.
        return condition();
    }

    /// <summary>Hands out one byte a read, as a slow pipe may.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Math.Min leaves a request for zero bytes at zero. Span reads come through here too,
        /// because MemoryStream sends them to the array overload in derived classes.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 1));
    }
}
