using Downhill.Engine;
using Downhill.Game.Ui;

namespace Downhill.Game.Scenes;

/// <summary>Sets the stored music volume before the music starts, so a player who turned it down hears no blip at start-up.</summary>
public sealed class StoredMusicVolume : Component
{
    protected override void Awake() => PrefsMusicVolume.Apply(PrefsMusicVolume.StoredVolume());
}
