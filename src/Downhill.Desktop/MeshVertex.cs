/*
 * Packs position, normal, colour and texture coordinate into one vertex and describes that layout
 * to the graphics device.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Downhill.Desktop;

/// <summary>One vertex with everything any material may read: the built-in effect ignores what it does not use.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct MeshVertex : IVertexType
{
    public Vector3 Position;
    public Vector3 Normal;
    public Color Color;
    public Vector2 TextureCoordinate;

    /// <summary>
    /// The offsets add up the field sizes in declaration order: 12 bytes of position, 12 of normal,
    /// 4 of colour and 8 of texture coordinate, 36 in all. Reordering or resizing a field means
    /// changing them too.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
