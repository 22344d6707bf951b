namespace Downhill.Engine.Storage;

/// <summary>
/// How a key is combined when another copy of the game saved the same preferences file since this
/// one last read or wrote it. Keys this copy did not change always take the other copy's value.
/// </summary>
public enum PreferenceMergeRule
{
    /// <summary>This copy's change wins.</summary>
    Latest,
    /// <summary>The larger of the two integers (a best score never goes down).</summary>
    Largest,
    /// <summary>Both copies' increments add up (a play count counts every run).</summary>
    Counter,
    /// <summary>A value already on the disk stays; this copy's is kept only where the disk has none.</summary>
    FirstStored,
}
