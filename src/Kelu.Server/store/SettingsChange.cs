namespace Kelu.Server.Store;

/// <summary>The outcome of a settings change: how many settings changed (or <see cref="Stale"/>) and the revision after it.</summary>
public readonly record struct SettingsChange(int Changed, long Revision)
{
    /// <summary>The change was refused: someone else changed the settings since the form was shown.</summary>
    public const int Stale = -1;
}
