namespace Turncoat.Engine.Ui;

/// <summary>The system clipboard, as the host provides it (<c>engine.SetService&lt;IClipboard&gt;(...)</c>); a host without one registers none.</summary>
public interface IClipboard
{
    /// <summary>Puts a text on the clipboard.</summary>
    void SetText(string text);
}
