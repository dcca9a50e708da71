using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Consent;

/// <summary>
/// Shows one of the game's own texts (<see cref="PolicyText"/>) over everything, a window of lines at a time:
/// the mouse wheel, a drag on the text, the arrow keys, Page Up and Page Down, Home and End scroll it; its
/// Close button, Esc or the gamepad's B close it. It can open at a section's heading.
/// </summary>
public sealed class PolicyTextPanel : ModalDialog
{
    public const int Rows = 16;
    public const float RowHeight = 38f;
    public const float BodySize = 27f, HeadingSize = 31f;
    public const int WheelLines = 3;

    private const float BarWidth = 10f, BarGap = 24f;

    private readonly PolicyText _text;
    private readonly string? _section;
    private readonly List<(string Text, bool Heading)> _lines = [];
    private readonly List<UiText> _rows = [];
    private UiRect? _thumb;
    private SceneObject? _bar;
    private float _trackHeight;

    public PolicyTextPanel(GameEngine engine, PolicyText text, string? section = null) : base(engine)
    {
        _text = text ?? throw new ArgumentNullException(nameof(text));
        _section = section;
        Title = text.Title;
    }

    public PolicyText Text => _text;

    /// <summary>The index of the first line on show.</summary>
    public int Offset { get; private set; }

    /// <summary>The furthest <see cref="Offset"/> goes (0 when the text fits).</summary>
    public int MaxOffset => Math.Max(0, _lines.Count - Rows);

    /// <summary>Every line of the text as wrapped for the panel (blank lines between paragraphs).</summary>
    public IReadOnlyList<string> Lines => _lines.ConvertAll(l => l.Text);

    /// <summary>The lines on show now, top first.</summary>
    public IEnumerable<string> VisibleLines => _rows.Select(r => r.Text).Where(t => t.Length > 0);

    public UiButton? CloseButton => AcceptButton;

    /// <summary>The area that a drag scrolls.</summary>
    public UiSelectable? DragArea { get; private set; }

    public string CloseCaption { get; set; } = "Close";

    public void Close() => Finish();

    public void ScrollTo(int offset)
    {
        Offset = Math.Clamp(offset, 0, MaxOffset);
        Refresh();
    }

    public void ScrollBy(int lines) => ScrollTo(Offset + lines);

    private protected override float BuildBody(SceneObject card, float top)
    {
        _rows.Clear();
        float width = CardWidth - 2 * Padding - BarWidth - BarGap;
        BuildLines(width);

        var view = Node(card, "Text", Padding, top, width, Rows * RowHeight);
        for (int i = 0; i < Rows; i++)
        {
            var row = Node(view, $"Line {i}", 0f, i * RowHeight, width, RowHeight).AddComponent<UiText>();
            row.Wrap = false;
            row.VerticalAlign = TextVerticalAlign.Middle;
            _rows.Add(row);
        }
        var drag = view.AddComponent<ScrollDrag>();
        drag.Panel = this;
        DragArea = drag;

        _trackHeight = Rows * RowHeight;
        _bar = Node(card, "Scroll Bar", CardWidth - Padding - BarWidth, top, BarWidth, _trackHeight);
        _bar.AddComponent<UiImage>().Also(i => { i.Shape = UiShape.RoundedRectangle; i.CornerRadius = BarWidth * 0.5f; i.Color = RowColor; });
        var thumb = Node(_bar, "Thumb", 0f, 0f, BarWidth, _trackHeight);
        thumb.AddComponent<UiImage>().Also(i => { i.Shape = UiShape.RoundedRectangle; i.CornerRadius = BarWidth * 0.5f; i.Color = LinkColor; });
        _thumb = thumb.GetComponent<UiRect>();

        float y = top + Rows * RowHeight + 28f;
        const float buttonWidth = 280f, buttonHeight = 76f;
        var hint = Node(card, "Hint", Padding, y, CardWidth - 2 * Padding - buttonWidth - 24f, buttonHeight).AddComponent<UiText>();
        hint.Text = "Scroll with the mouse wheel, a drag or the arrow keys. Esc closes.";
        hint.FontSize = 24f;
        hint.Color = BodyColor;
        hint.VerticalAlign = TextVerticalAlign.Middle;
        AcceptButton = Button(card, "Close", CloseCaption, CardWidth - Padding - buttonWidth, y, buttonWidth, buttonHeight, primary: true);
        AcceptButton.OnClick.Add(Close);

        // Opened at a section: its heading is the first line on show.
        int start = 0;
        int heading = _text.FindSection(_section);
        foreach (var (line, paragraph) in _headingOfLine)
            if (paragraph == heading) start = line;
        Offset = Math.Clamp(start, 0, MaxOffset);
        Refresh();
        WhileOpen(ReadInput);
        return y + buttonHeight;
    }

    // The first line of each heading, and the heading's paragraph index.
    private readonly Dictionary<int, int> _headingOfLine = [];

    private void BuildLines(float width)
    {
        _lines.Clear();
        _headingOfLine.Clear();
        var wrapped = new List<TextLine>();
        var paragraphs = _text.Paragraphs;
        for (int p = 0; p < paragraphs.Count; p++)
        {
            var para = paragraphs[p];
            // A blank line between paragraphs; none under a heading or between the items of a list.
            bool item = para.Text.StartsWith('\u2022');
            if (_lines.Count > 0 && !paragraphs[p - 1].Heading && !(item && paragraphs[p - 1].Text.StartsWith('\u2022'))) _lines.Add(("", false));
            wrapped.Clear();
            float size = para.Heading ? HeadingSize : BodySize;
            TextLayout.Wrap(para.Text, size, para.Heading, width, Measurer, wrapped);
            for (int i = 0; i < wrapped.Count; i++)
            {
                if (para.Heading && i == 0) _headingOfLine[_lines.Count] = p;
                var line = wrapped[i];
                // List items keep their text clear of the bullet on the lines after the first.
                string text = para.Text.Substring(line.Start, line.Length);
                if (i > 0 && item) text = "    " + text;
                _lines.Add((text, para.Heading));
            }
        }
    }

    private void Refresh()
    {
        for (int i = 0; i < _rows.Count; i++)
        {
            int index = Offset + i;
            var row = _rows[i];
            var (text, heading) = index < _lines.Count ? _lines[index] : ("", false);
            row.Text = text;
            row.Bold = heading;
            row.FontSize = heading ? HeadingSize : BodySize;
            row.Color = heading ? TitleColor : BodyColor;
        }
        if (_bar is null || _thumb is null) return;
        _bar.SetActive(MaxOffset > 0);
        if (MaxOffset == 0) return;
        float h = MathF.Max(40f, _trackHeight * Rows / _lines.Count);
        float y = (_trackHeight - h) * Offset / MaxOffset;
        _thumb.Position = new Vector2(0f, -y);
        _thumb.Size = new Vector2(BarWidth, h);
    }

    private void ReadInput()
    {
        var input = Engine.Input;
        if (!input.HasFocus) return;
        if (input.RawPressed(Key.Escape) || input.RawPadPressed(GamepadButton.East)) { Close(); return; }
        float wheel = input.RawWheel;
        if (wheel != 0f) ScrollBy(-(int)MathF.Round(wheel * WheelLines));
        if (input.RawPressed(Key.Down)) ScrollBy(1);
        if (input.RawPressed(Key.Up)) ScrollBy(-1);
        if (input.RawPressed(Key.PageDown) || input.RawPressed(Key.Space)) ScrollBy(Rows - 1);
        if (input.RawPressed(Key.PageUp)) ScrollBy(-(Rows - 1));
        if (input.RawPressed(Key.Home)) ScrollTo(0);
        if (input.RawPressed(Key.End)) ScrollTo(MaxOffset);
    }

    /// <summary>The text's area: a drag moves the lines with the pointer.</summary>
    private sealed class ScrollDrag : UiSelectable
    {
        public PolicyTextPanel? Panel;
        private float _startY;
        private int _startOffset;

        protected internal override void PointerDown(Vector2 screen)
        {
            _startY = screen.Y;
            _startOffset = Panel?.Offset ?? 0;
        }

        protected internal override void PointerDrag(Vector2 screen)
        {
            if (Panel is null) return;
            float rowPixels = ScreenRect.Height / Rows;
            if (rowPixels <= 0f) return;
            Panel.ScrollTo(_startOffset - (int)MathF.Round((screen.Y - _startY) / rowPixels));
        }
    }
}
