using Downhill.Engine.Storage;

namespace Downhill.Game.Core;

/// <summary>
/// How the player's progress combines when two copies of the game share one preferences file: a best
/// score, a play count or a star threshold never goes backwards because the other copy saved last.
/// </summary>
public static class ProgressMergeRules
{
    public static void Apply(IPreferenceStore store)
    {
        store.SetMergeRule(PreferenceKeys.HighScorePrefix, PreferenceMergeRule.Largest);
        store.SetMergeRule(PreferenceKeys.PlayCountPrefix, PreferenceMergeRule.Counter);
        // The first threshold stored stays, whichever copy stored it.
        store.SetMergeRule(PreferenceKeys.StarScorePrefix, PreferenceMergeRule.FirstStored);
        store.SetMergeRule(PreferenceKeys.RunCount, PreferenceMergeRule.Counter);
        store.SetMergeRule(PreferenceKeys.AdsFinished, PreferenceMergeRule.Counter);
    }
}
