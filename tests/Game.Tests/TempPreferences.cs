using Engine.Storage;

namespace Game.Tests;

/// <summary>Points the preference store at a file of its own for one test.</summary>
public sealed class TempPreferences : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "game-prefs-" + Guid.NewGuid().ToString("N"));

    public TempPreferences()
    {
        Directory.CreateDirectory(m_Folder);
        Preferences.Open(FilePath);
    }

    public string FilePath => Path.Combine(m_Folder, "preferences.json");

    /// <summary>A second store over the same file, as the next run of the game would open it.</summary>
    public PreferenceStore Reopen() => Preferences.Open(FilePath);

    public void Dispose()
    {
        // the last write finishes before its folder goes
        Preferences.Close();
        Directory.Delete(m_Folder, recursive: true);
    }
}
