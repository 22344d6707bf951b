using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;
using XnaVector4 = Microsoft.Xna.Framework.Vector4;

namespace Downhill.Desktop.Tests;

public sealed class ShadowMathTests
{
    private static XnaVector3 V(float x, float y, float z) => new(x, y, z);

    private static XnaVector3 Apply(XnaMatrix m, XnaVector3 p)
    {
        var r = XnaVector4.Transform(new XnaVector4(p, 1f), m);
        // A parallel light needs no perspective divide: the flattened point keeps w = 1.
        Assert.Equal(1f, r.W, 5);
        return new XnaVector3(r.X, r.Y, r.Z);
    }

    public static TheoryData<XnaVector3, XnaVector3, XnaVector3, XnaVector3> Cases => new()
    {
        // light travel, plane point, plane normal (unit), caster point
        { V(0f, -1f, 0f), V(0f, 0f, 0f), V(0f, 1f, 0f), V(2f, 5f, -3f) },
        { V(0.5f, -0.6f, 0.62f), V(0f, 0f, 0f), V(0f, 1f, 0f), V(1f, 4f, 2f) },
        { V(0.5f, -0.6f, 0.62f), V(10f, 3.5f, 20f), V(0f, 1f, 0f), V(11f, 9f, 18f) },
        // A slope falling away downhill, the sun low behind and to the side.
        { V(0.45f, -0.62f, 0.64f), V(4f, 2f, 30f), XnaVector3.Normalize(V(0.05f, 1f, 0.3f)), V(4.5f, 7f, 29f) },
        // A caster point already under the ground is moved back up onto it.
        { V(0.3f, -0.9f, 0.1f), V(0f, 1f, 0f), V(0f, 1f, 0f), V(0f, 0.4f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APointIsCarriedAlongTheLightOntoThePlane(XnaVector3 light, XnaVector3 planePoint, XnaVector3 normal, XnaVector3 point)
    {
        Assert.True(ShadowMath.TryPlanarProjection(light, planePoint, normal, out var m));

        var shadow = Apply(m, point);

        // On the plane ...
        Assert.Equal(0f, XnaVector3.Dot(shadow - planePoint, normal), 4);
        // ... and reached from the point along the light's rays.
        var along = shadow - point;
        Assert.True(XnaVector3.Cross(along, light).Length() < 1e-4f * MathF.Max(1f, along.Length()), $"moved by {along}, not along {light}");
        var heightAbove = XnaVector3.Dot(point - planePoint, normal);
        if (heightAbove > 0f) Assert.True(XnaVector3.Dot(along, light) > 0f, "a point above the ground falls with the light, not against it");
    }

    [Fact]
    public void PointsOnThePlaneStayWhereTheyAre()
    {
        var normal = XnaVector3.Normalize(V(0.1f, 1f, -0.2f));
        var planePoint = V(3f, 1f, 7f);
        Assert.True(ShadowMath.TryPlanarProjection(V(0.4f, -0.8f, 0.45f), planePoint, normal, out var m));
        var onPlane = planePoint + XnaVector3.Normalize(XnaVector3.Cross(normal, XnaVector3.UnitX)) * 5f;

        var shadow = Apply(m, onPlane);

        Assert.Equal(onPlane.X, shadow.X, 4);
        Assert.Equal(onPlane.Y, shadow.Y, 4);
        Assert.Equal(onPlane.Z, shadow.Z, 4);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]          // the light shines upwards
    [InlineData(1f, 0f, 0f)]          // along the ground
    [InlineData(1f, -0.05f, 0f)]      // so low the shadow would run to the horizon
    [InlineData(0f, 0f, 0f)]          // no direction at all
    public void LightThatDoesNotFallOntoThePlaneThrowsNoShadow(float x, float y, float z)
    {
        Assert.False(ShadowMath.TryPlanarProjection(V(x, y, z), XnaVector3.Zero, XnaVector3.Up, out _));
    }

    [Fact]
    public void TheShadowOfAPoleRunsAwayFromTheSunAsLongAsTheSunIsLow()
    {
        // A sun 45 degrees high, shining towards +x: a 2 m pole casts 2 m of shadow towards +x.
        var light = XnaVector3.Normalize(V(1f, -1f, 0f));
        Assert.True(ShadowMath.TryPlanarProjection(light, XnaVector3.Zero, XnaVector3.Up, out var m));

        var top = Apply(m, V(0f, 2f, 0f));

        Assert.Equal(2f, top.X, 4);
        Assert.Equal(0f, top.Y, 4);
        Assert.Equal(0f, top.Z, 4);
    }
    [Fact]
    public void ASunkCasterThrowsNothingTowardsTheSunAndItsFilmLiesOnTheGround()
    {
        // Sun 45 degrees high towards +x; a pole from 0.5 m under the snow to 2 m above it.
        var light = XnaVector3.Normalize(V(1f, -1f, 0f));
        const float lift = 0.03f;
        Assert.True(ShadowMath.TryCasterProjection(light, XnaVector3.Zero, XnaVector3.Up, -0.5f, lift, out var m));

        var foot = Apply(m, V(0f, -0.5f, 0f));
        var top = Apply(m, V(0f, 2f, 0f));

        Assert.Equal(lift, foot.Y, 4);
        Assert.Equal(lift, top.Y, 4);
        // Plain flattening would put the buried foot half a metre on the sunny side.
        Assert.True(foot.X >= -lift - 1e-4f, $"foot at {foot.X}");
        Assert.True(top.X >= 2f - lift - 1e-4f && top.X <= 2.5f + 1e-4f, $"top at {top.X}");
    }

    [Fact]
    public void ACasterStandingOnTheGroundIsFlattenedExactlyOntoTheLiftedFilm()
    {
        var light = XnaVector3.Normalize(V(1f, -1f, 0f));
        Assert.True(ShadowMath.TryCasterProjection(light, V(0f, 1f, 0f), XnaVector3.Up, 1f, 0.03f, out var m));

        var top = Apply(m, V(0f, 3.03f, 0f));

        Assert.Equal(2f, top.X, 4);
        Assert.Equal(1.03f, top.Y, 4);
    }
}
