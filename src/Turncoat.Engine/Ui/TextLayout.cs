namespace Turncoat.Engine.Ui;

/// <summary>
/// Measures text for layout. The desktop's renderer measures with its font and is shared as an engine
/// service (<c>engine.SetService&lt;ITextMeasurer&gt;(...)</c>); without one, <see cref="ApproximateTextMeasurer"/> stands in.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of a run of text (no line breaks) at a font size, in the font size's units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>A fixed-ratio estimate for headless runs: every character is 0.55 of the font size wide (bold 0.6).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
}

/// <summary>One laid-out line: a slice of the source text and its measured width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Splits text into lines: at line breaks, and (with a width limit) at spaces, or inside words too long for a line.</summary>
public static class TextLayout
{
    /// <summary>
    /// Appends the lines of <paramref name="text"/> to <paramref name="lines"/>. With a <paramref name="maxWidth"/>
    /// of infinity (or wrapping off) only line breaks split. Spaces where a line wraps are dropped.
    /// </summary>
    public static void Wrap(string text, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(lines);
        text ??= "";
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            int lineEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            WrapParagraph(text, start, lineEnd, fontSize, bold, maxWidth, measurer, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int end, float size, bool bold, float maxWidth, ITextMeasurer m, List<TextLine> lines)
    {
        if (!(maxWidth < float.PositiveInfinity) || end <= start)
        {
            lines.Add(new TextLine(start, end - start, m.MeasureWidth(text.AsSpan(start, end - start), size, bold)));
            return;
        }
        maxWidth = MathF.Max(0f, maxWidth);
        int lineStart = start;
        while (lineStart < end)
        {
            // Grow the line word by word while it fits.
            int fitEnd = -1;
            float fitWidth = 0f;
            int i = lineStart;
            while (i < end)
            {
                int wordEnd = i;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                float w = m.MeasureWidth(text.AsSpan(lineStart, wordEnd - lineStart), size, bold);
                if (w > maxWidth && fitEnd >= 0) break;
                if (w > maxWidth)
                {
                    // The first word alone is too wide: cut it where it stops fitting (at least one character).
                    int cut = lineStart + 1;
                    while (cut < wordEnd && m.MeasureWidth(text.AsSpan(lineStart, cut + 1 - lineStart), size, bold) <= maxWidth) cut++;
                    fitEnd = cut;
                    fitWidth = m.MeasureWidth(text.AsSpan(lineStart, cut - lineStart), size, bold);
                    break;
                }
                fitEnd = wordEnd;
                fitWidth = w;
                i = wordEnd;
            }
            // Trailing spaces of a wrapped line take no room.
            int trimmed = fitEnd;
            while (trimmed > lineStart && text[trimmed - 1] == ' ') trimmed--;
            if (trimmed != fitEnd) fitWidth = m.MeasureWidth(text.AsSpan(lineStart, trimmed - lineStart), size, bold);
            lines.Add(new TextLine(lineStart, trimmed - lineStart, fitWidth));
            lineStart = fitEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }
}
