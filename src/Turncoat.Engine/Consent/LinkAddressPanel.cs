using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Consent;

/// <summary>
/// Shown when a link could not be opened in the browser (no opener, or it failed): the address in full, a
/// Copy button that puts it on the clipboard (through the host's <see cref="IClipboard"/>) and a Close
/// button; Esc or the gamepad's B close it too.
/// </summary>
public sealed class LinkAddressPanel : ModalDialog
{
    private UiText? _status;

    public LinkAddressPanel(GameEngine engine, string address) : base(engine)
    {
        Address = address ?? throw new ArgumentNullException(nameof(address));
        Title = "Open this page in your browser";
    }

    public string Address { get; }

    public string Message { get; set; } = "The game could not open a web browser for this link. Copy the address and paste it into your browser's address bar.";

    public UiButton? CopyButton { get; private set; }

    public UiButton? CloseButton => AcceptButton;

    /// <summary>The line under the address: what the last copy did ("" before one).</summary>
    public string Status => _status?.Text ?? "";

    public void Close() => Finish();

    /// <summary>Puts the address on the clipboard, as the Copy button does; false when the game has no clipboard.</summary>
    public bool Copy()
    {
        var clipboard = Engine.GetService<IClipboard>();
        bool copied = false;
        if (clipboard is not null)
        {
            try
            {
                clipboard.SetText(Address);
                copied = true;
            }
            catch (Exception e) when (!Engine.ThrowOnErrors)
            {
                Engine.Log.Warning($"Could not copy the address to the clipboard: {e.Message}");
            }
        }
        if (_status is not null)
            _status.Text = copied ? "Copied. Paste it into your browser's address bar." : "The clipboard cannot be reached: please type the address into your browser.";
        return copied;
    }

    private protected override float BuildBody(SceneObject card, float top)
    {
        float inner = CardWidth - 2 * Padding;
        float y = top;
        Paragraph(card, "Message", Message, Padding, y, inner, 28f, BodyColor, out float mh);
        y += mh + 28f;

        const float pad = 22f;
        float ah = TextHeight(Address, 30f, bold: false, inner - 2 * pad);
        var box = Node(card, "Address Box", Padding, y, inner, ah + 2 * pad);
        box.AddComponent<UiImage>().Also(i => { i.Shape = UiShape.RoundedRectangle; i.CornerRadius = 16f; i.Color = RowColor; i.OutlineWidth = 2f; i.OutlineColor = CardEdge; });
        Paragraph(box, "Address", Address, pad, pad, inner - 2 * pad, 30f, LinkColor, out _);
        y += ah + 2 * pad + 16f;

        _status = Node(card, "Status", Padding, y, inner, 34f).AddComponent<UiText>();
        _status.FontSize = 26f;
        _status.Color = BodyColor;
        _status.Align = TextAlign.Center;
        y += 34f + 24f;

        const float bw = 260f, bh = 76f, gap = 24f;
        float x = (CardWidth - 2 * bw - gap) * 0.5f;
        CopyButton = Button(card, "Copy", "Copy", x, y, bw, bh, primary: true);
        CopyButton.OnClick.Add(() => Copy());
        AcceptButton = Button(card, "Close", "Close", x + bw + gap, y, bw, bh, primary: false);
        AcceptButton.OnClick.Add(Close);
        WhileOpen(() =>
        {
            var input = Engine.Input;
            if (input.HasFocus && (input.RawPressed(Key.Escape) || input.RawPadPressed(GamepadButton.East))) Close();
        });
        return y + bh;
    }
}
