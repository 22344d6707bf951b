namespace Downhill.Game.Enemies;

/// <summary>Whether the pods are shut for flight or open to let their passengers out.</summary>
public enum DropshipPodModeTypes
{
    ReadyForFlight = 0,
    InDepolymentState = 1,
}
