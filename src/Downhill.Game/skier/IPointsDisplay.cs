namespace Downhill.Game.Skiers;

/// <summary>Shows points awarded to the skier (a green number that rises and fades).</summary>
public interface IPointsDisplay
{
    void ShowPoints(int points, float seconds);
}
