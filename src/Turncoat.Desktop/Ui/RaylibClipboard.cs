using Raylib_cs;
using Turncoat.Engine.Ui;

namespace Turncoat.Desktop.Ui;

/// <summary>The system clipboard through raylib (needs the window).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
