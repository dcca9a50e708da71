namespace Turncoat.Package;

/// <summary>
/// The Linux build's desktop entry: turncoat.desktop (for a launcher that has the game on its PATH and the
/// icon installed as "turncoat") and install-desktop-entry.sh, which puts the icon and an entry pointing at
/// the unpacked folder into the player's own menus (~/.local/share).
/// </summary>
public static class LinuxDesktopEntry
{
    public const string Comment = "A creature loose in a research facility";

    public static string Entry(string exec) => $"""
        [Desktop Entry]
        Type=Application
        Name=Turncoat
        Comment={Comment}
        Exec={exec}
        Icon=turncoat
        Terminal=false
        Categories=Game;ActionGame;
        """ + "\n";

    public const string InstallScript = """
        #!/bin/sh
        # Adds Turncoat to your desktop's menus: the icon and a desktop entry that starts the game from this folder.
        set -eu
        here=$(cd "$(dirname "$0")" && pwd)
        data=${XDG_DATA_HOME:-$HOME/.local/share}
        mkdir -p "$data/icons/hicolor/256x256/apps" "$data/applications"
        cp "$here/icon.png" "$data/icons/hicolor/256x256/apps/turncoat.png"
        sed -e "s|^Exec=.*|Exec=\"$here/Turncoat\"|" -e "/^Exec=/a Path=$here" "$here/turncoat.desktop" > "$data/applications/turncoat.desktop"
        echo "Turncoat is in your menus: $data/applications/turncoat.desktop"
        """;

    public static void Write(string stage)
    {
        File.WriteAllText(Path.Combine(stage, "turncoat.desktop"), Entry("Turncoat"));
        File.WriteAllText(Path.Combine(stage, "install-desktop-entry.sh"), InstallScript.Replace("\r\n", "\n", StringComparison.Ordinal) + "\n");
    }
}
