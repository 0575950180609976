namespace Engine;

/// <summary>
/// What a save does with a key that another process changed in the file since this one read it, while this one
/// changed it too (<see cref="Preferences.SetMergeRule"/>). A key that only one of them changed is simply taken.
/// </summary>
public enum PreferenceMerge
{
    /// <summary>This process's value: the last save stands (a setting such as the volume).</summary>
    LastWrite,
    /// <summary>The higher of the two whole numbers: a best score never goes down because another window saved a lower one.</summary>
    Highest,
    /// <summary>A count both added to: the file's value plus what this process added, so neither addition is lost.</summary>
    Sum,
}
