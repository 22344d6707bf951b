/*
 * Checks where ShadowGround.Under places a caster's shadow and which normal it returns, using box
 * slabs in a freshly reset World. The caster is given as a box plus an optional transform, which
 * keeps its own colliders and those of its parents from counting as ground. Layers outside the
 * mask and triggers are passed over too, and with nothing left the floor of the caster's box is
 * used.
 */
using Downhill.Engine;
using Downhill.Engine.Physics;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Downhill.Desktop.Tests;

public sealed class ShadowGroundTests
{
    private const int Upper = 5;
    private const int Lower = 6;
    private static readonly XnaVector3 CasterMin = new(-0.5f, 1.2f, -0.5f);
    private static readonly XnaVector3 CasterMax = new(0.5f, 3f, 0.5f);

    /// <summary>
    /// The box is 1 high and centred on its position, so a level slab has its upper face at top: a
    /// top of 1 puts the centre at 0.5. A tilt turns it about that centre.
    /// </summary>
    private static BoxCollider Slab(int layer, float top, float degreesAboutZ = 0f, float x = 0f)
    {
        var go = new GameObject("Slab" + layer) { layer = layer };
        go.transform.position = new System.Numerics.Vector3(x, top - 0.5f, 0f);
        go.transform.eulerAngles = new System.Numerics.Vector3(0f, 0f, degreesAboutZ);
        var box = go.AddComponent<BoxCollider>();
        box.size = new System.Numerics.Vector3(20f, 1f, 20f);
        return box;
    }

    public enum Owner { None, Unrelated, UnderUpperSlab, UpperSlabItself }

    [Theory]
    [InlineData(Owner.Unrelated, (1 << Upper) | (1 << Lower), 1f)]   // the nearest ground below
    [InlineData(Owner.None, (1 << Upper) | (1 << Lower), 1f)]
    [InlineData(Owner.Unrelated, 1 << Lower, -2f)]                   // only the ground layers count
    [InlineData(Owner.UnderUpperSlab, (1 << Upper) | (1 << Lower), -2f)] // a ramp is not the ground of its own shadow
    [InlineData(Owner.UpperSlabItself, (1 << Upper) | (1 << Lower), -2f)]
    [InlineData(Owner.Unrelated, 0, 1.2f)]                           // no ground known: the floor of the caster's own box
    [InlineData(Owner.Unrelated, 1 << 7, 1.2f)]
    public void TheShadowFallsOnTheGroundUnderTheCaster(Owner owner, int groundMask, float expectedY)
    {
        World.Reset();
        var upper = Slab(Upper, 1f);
        Slab(Lower, -2f);
        // The trigger's top at 2 is higher than both slabs, and its layer 9 is added to each mask
        // below, so only its being a trigger keeps it out of the result.
        var trigger = Slab(9, 2f);
        trigger.isTrigger = true;
        Transform? caster = null;
        if (owner == Owner.UpperSlabItself) caster = upper.transform;
        if (owner is Owner.Unrelated or Owner.UnderUpperSlab)
        {
            caster = new GameObject("Caster").transform;
            if (owner == Owner.UnderUpperSlab) caster.SetParent(upper.transform, false);
        }

        new ShadowGround().Under(caster, CasterMin, CasterMax, groundMask | (1 << 9), out var point, out var normal);

        Assert.Equal(expectedY, point.Y, 3);
        Assert.Equal(0f, point.X, 3);
        Assert.Equal(0f, point.Z, 3);
        Assert.Equal(XnaVector3.Up, normal);
    }

    [Theory]
    [InlineData(20f, 0f, true)]
    [InlineData(75f, 3f, false)] // a wall, no floor: the film lies flat
    public void ASlopeGivesItsOwnNormal(float degrees, float x, bool followsSlope)
    {
        World.Reset();
        // At 75 degrees a slab centred on x = 0 would have its face at about y = 1.9 there, inside
        // the caster's box; shifted by 3 it passes below, near y = -9.3.
        Slab(Upper, 0.5f, degrees, x);

        new ShadowGround().Under(null, CasterMin, CasterMax, 1 << Upper, out var point, out var normal);

        // Found on the slab's upper face, not missed.
        Assert.True(point.Y < CasterMin.Y - 0.1f, $"ground at {point.Y}");
        // Turning the up vector about z gives (-sin, cos, 0), so 20 degrees expects about (-0.34,
        // 0.94, 0).
        var rad = degrees * MathF.PI / 180f;
        var expected = followsSlope ? new XnaVector3(-MathF.Sin(rad), MathF.Cos(rad), 0f) : XnaVector3.Up;
        Assert.True(XnaVector3.Distance(expected, normal) < 1e-3f, $"normal {normal}, expected {expected}");
    }
}
