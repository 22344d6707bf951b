/*
 * Tags each stored value, so reading it as another kind misses.
 */
namespace Downhill.Engine.Storage;

internal enum PreferenceKind : byte
{
    Int,
    Float,
    String,
}
