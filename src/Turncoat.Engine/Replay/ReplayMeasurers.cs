using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Replay;

/// <summary>Measures with the window's font and writes each answer into the recording, so a playback without a window lays text out alike.</summary>
public sealed class RecordingMeasurer(ITextMeasurer inner, ReplayRecorder recorder) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = inner.MeasureWidth(text, fontSize, bold);
        recorder.Answer(w);
        return w;
    }
}

/// <summary>Gives the game the widths the recorded run measured, in order; past them, the fallback's.</summary>
public sealed class ReplayMeasurer(ReplayPlayer player, ITextMeasurer fallback) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        player.TakeAnswer(out var w) ? w : fallback.MeasureWidth(text, fontSize, bold);
}
