namespace Marivex.Engine;

/// <summary>Where the saved-progress file is, and whether the player named it (so it may be someone else's file).</summary>
public readonly record struct PrefLocation(string Path, bool NamedByPlayer)
{
    /// <summary>Environment variable that points the store at another file (tests, scripted runs).</summary>
    public const string PathVariable = "MARIVEX_PREFS";

    /// <summary>
    /// The file named on the command line, else the one in <see cref="PathVariable"/>, else prefs.dat
    /// in the user's data folder: %APPDATA%\Marivex on Windows, ~/Library/Application Support/Marivex
    /// on macOS, and elsewhere $XDG_DATA_HOME/Marivex (when it is an absolute path) or
    /// ~/.local/share/Marivex. A blank name counts as none.
    /// </summary>
    /// <param name="environment">Reads an environment variable; the process's own by default.</param>
    /// <exception cref="PrefStoreException">No file is named and there is no usable data folder.</exception>
    public static PrefLocation Find(string? commandLinePath, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(commandLinePath)) return new(System.IO.Path.GetFullPath(commandLinePath), true);
        var named = environment(PathVariable);
        if (!string.IsNullOrWhiteSpace(named)) return new(System.IO.Path.GetFullPath(named), true);
        return new(System.IO.Path.Combine(DataFolder(environment), "Marivex", "prefs.dat"), false);
    }

    private static string DataFolder(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return appData.Length > 0 ? appData
                : throw new PrefStoreException("there is no folder for saved progress: %APPDATA% is not usable.");
        }

        // Relative XDG paths are to be ignored, as the base-directory rules say.
        var xdg = environment("XDG_DATA_HOME");
        if (!OperatingSystem.IsMacOS() && !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return xdg;

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrWhiteSpace(home) && System.IO.Path.IsPathRooted(home) && Directory.Exists(home))
            return OperatingSystem.IsMacOS() ? System.IO.Path.Combine(home, "Library", "Application Support") : System.IO.Path.Combine(home, ".local", "share");

        string why = $"HOME ('{MessageText.Echo(home ?? "")}') is not a folder";
        if (!OperatingSystem.IsMacOS())
            why = (string.IsNullOrWhiteSpace(xdg) ? "XDG_DATA_HOME is not set" : $"XDG_DATA_HOME ('{MessageText.Echo(xdg)}') is not an absolute path") + " and " + why;
        throw new PrefStoreException($"there is no folder for saved progress: {why}.");
    }
}
