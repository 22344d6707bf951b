using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// Colours of the course furniture. Strong, saturated colours and dark greens keep their shapes
/// against white snow and white fog; snow on the models is a touch bluer than the fog so that
/// caps do not melt into the distance.
/// </summary>
public static class ItemPalette
{
    public static readonly Color PineDark = new(0.07f, 0.26f, 0.13f);
    public static readonly Color PineLight = new(0.13f, 0.38f, 0.18f);
    public static readonly Color Snow = new(0.93f, 0.96f, 1f);
    public static readonly Color SnowShade = new(0.80f, 0.87f, 0.96f);
    public static readonly Color Bark = new(0.34f, 0.20f, 0.10f);
    public static readonly Color RockDark = new(0.27f, 0.27f, 0.31f);
    public static readonly Color RockLight = new(0.42f, 0.41f, 0.45f);
    /// <summary>
    /// Frosted stone showing through a hill's snow. A hill's faces are large, and one turned from the sun
    /// gets the ambient light alone: in the dark rock colours such a face read as a black hole in the hill,
    /// worst by night. This tone still parts from the snow beside it but keeps the face readable.
    /// </summary>
    public static readonly Color HillRock = new(0.58f, 0.60f, 0.66f);
    public static readonly Color RampSurface = new(0.78f, 0.90f, 1f);
    public static readonly Color RampSide = new(1f, 0.45f, 0.05f);
    public static readonly Color RampLip = new(0.86f, 0.08f, 0.08f);
    public static readonly Color GateRed = new(0.88f, 0.08f, 0.08f);
    public static readonly Color GateBlue = new(0.08f, 0.22f, 0.88f);
    public static readonly Color BannerWhite = new(0.97f, 0.97f, 0.97f);
    public static readonly Color FenceBoard = new(1f, 0.56f, 0.08f);
    public static readonly Color FencePole = new(0.18f, 0.18f, 0.2f);
    public static readonly Color TorchPole = new(0.30f, 0.19f, 0.09f);
    public static readonly Color TorchBowl = new(0.16f, 0.16f, 0.18f);
    public static readonly Color FlameCore = new(1f, 0.92f, 0.35f);
    public static readonly Color FlameOuter = new(1f, 0.45f, 0.05f);
}
