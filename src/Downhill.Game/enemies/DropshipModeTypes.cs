namespace Downhill.Game.Enemies;

/// <summary>How the ship's engines stand: angled for flight, or swivelled down for landing.</summary>
public enum DropshipModeTypes
{
    FlightMode = 0,
    LandingMode = 1,
}
