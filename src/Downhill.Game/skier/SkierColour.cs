/*
 * Keys the palette in SkierModel.ColourOf, where Pole takes the default grey.
 */
namespace Downhill.Game.Skiers;

internal enum SkierColour
{
    Jacket,
    Trousers,
    Skin,
    Helmet,
    Glove,
    Boot,
    Ski,
    Pole,
    Rifle,
}
