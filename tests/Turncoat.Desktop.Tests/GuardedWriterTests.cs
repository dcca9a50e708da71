using System.Text;

namespace Turncoat.Desktop.Tests;

public class GuardedWriterTests
{
    /// <summary>A stream like a full disk: every write fails.</summary>
    private sealed class FullStream : MemoryStream
    {
        public int Attempts { get; private set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Attempts++;
            throw new IOException("No space left on device");
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Attempts++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_full_stream_is_tried_once_said_once_and_then_left_alone()
    {
        var full = new FullStream();
        var guard = new GuardedWriter(new StreamWriter(full, new UTF8Encoding(false)) { AutoFlush = true });
        var reasons = new List<string>();
        guard.Failed += reasons.Add;
        guard.WriteLine("first");
        guard.Write("second");
        guard.Flush();
        Assert.True(guard.IsBroken);
        Assert.Equal(["No space left on device"], reasons);
        Assert.Equal(1, full.Attempts);
    }

    [Fact]
    public void A_closed_stream_is_swallowed()
    {
        var inner = new StringWriter();
        inner.Dispose();
        var guard = new GuardedWriter(inner);
        guard.WriteLine("after the close");
        Assert.True(guard.IsBroken);
    }

    [Fact]
    public void A_healthy_stream_gets_every_line()
    {
        var inner = new StringWriter();
        var guard = new GuardedWriter(inner);
        guard.WriteLine("one");
        guard.Write('2');
        guard.Write("three".AsSpan());
        guard.WriteLine();
        Assert.False(guard.IsBroken);
        Assert.Equal("one" + Environment.NewLine + "2three" + Environment.NewLine, inner.ToString());
    }
}
