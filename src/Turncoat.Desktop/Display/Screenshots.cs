namespace Turncoat.Desktop.Display;

/// <summary>Where the screenshots F12 asks for go, and the names they get.</summary>
internal static class Screenshots
{
    /// <summary>The user's pictures folder (XDG, else ~/Pictures), else the game's data folder.</summary>
    public static string UserFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        var data = Path.GetDirectoryName(Engine.Prefs.PreferenceStoreLocator.DefaultPath()) ?? home;
        return Folder(home, Path.Combine(config, "user-dirs.dirs"), data);
    }

    /// <summary>
    /// Where screenshots go: the XDG pictures folder when one is set up, else ~/Pictures when it exists, else the
    /// game's data folder.
    /// </summary>
    public static string Folder(string home, string? xdgUserDirsFile, string dataFolder)
    {
        if (xdgUserDirsFile is not null && File.Exists(xdgUserDirsFile))
        {
            foreach (var raw in File.ReadLines(xdgUserDirsFile))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                // A pictures folder set to the home folder itself means none was chosen.
                if (value.Length > 0 && Path.IsPathRooted(value) && Path.GetFullPath(value).TrimEnd('/') != Path.GetFullPath(home).TrimEnd('/')
                    && Directory.Exists(value))
                    return value;
            }
        }
        var pictures = Path.Combine(home, "Pictures");
        return Directory.Exists(pictures) ? pictures : dataFolder;
    }

    /// <summary>A screenshot's file name for a moment: Turncoat-YYYYMMDD-HHMMSS-fff.png.</summary>
    public static string Name(DateTime when) =>
        "Turncoat-" + when.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
}
