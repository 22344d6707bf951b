using Microsoft.Xna.Framework;

namespace Downhill.Desktop;

/// <summary>
/// Sorts the parts of a cut mesh (or the chunks of a terrain) into hidden, near and far ones, and hands back the
/// near or the far ones as runs: parts that follow one another in the index buffer go in one draw. Far parts
/// are drawn without their texture, tinted by its mean colour: there the mipmapped grain has blurred to that
/// mean anyway, and on a software renderer the texture lookup is about a third of what the ground costs. A mesh
/// with a coarse cover draws its far parts from that: a quarter of the triangles, where they are a few pixels wide.
/// </summary>
internal sealed class PartRuns
{
    /// <summary>Parts whose nearest point is farther from the eye than this many metres are far.</summary>
    public const float DetailDistance = 50f;

    public const byte Hidden = 0;
    public const byte Near = 1;
    public const byte Far = 2;
    public const byte InSight = Near | Far;

    private byte[] kinds = new byte[64];

    /// <summary>How many parts of each kind the last <see cref="Sort"/> found.</summary>
    public int NearCount { get; private set; }

    public int FarCount { get; private set; }

    /// <summary>The kind of each part of the last <see cref="Sort"/>, by its index.</summary>
    public ReadOnlySpan<byte> Kinds => kinds;

    /// <summary>Sorts the parts by their world boxes (<paramref name="world"/> applied), culled against the view.</summary>
    public void Sort(ReadOnlySpan<MeshPart> parts, in Matrix world, BoundingFrustum frustum, Vector3 eye, float far)
    {
        Begin(parts.Length);
        for (var p = 0; p < parts.Length; p++)
        {
            MeshPartition.WorldBox(parts[p], world, out var min, out var max);
            Set(p, min, max, frustum, eye, far);
        }
    }

    /// <summary>Sorts parts that are only moved by <paramref name="offset"/>, such as a terrain's chunks.</summary>
    public void Sort(ReadOnlySpan<MeshPart> parts, Vector3 offset, BoundingFrustum frustum, Vector3 eye, float far)
    {
        Begin(parts.Length);
        for (var p = 0; p < parts.Length; p++) Set(p, parts[p].Min + offset, parts[p].Max + offset, frustum, eye, far);
    }

    private void Begin(int count)
    {
        if (kinds.Length < count) kinds = new byte[Math.Max(count, kinds.Length * 2)];
        NearCount = 0;
        FarCount = 0;
    }

    private void Set(int index, Vector3 min, Vector3 max, BoundingFrustum frustum, Vector3 eye, float far)
    {
        if (!ViewMath.InSight(min, max, frustum, eye, far))
        {
            kinds[index] = Hidden;
            return;
        }
        if (ViewMath.DistanceSquaredToBox(eye, min, max) > DetailDistance * DetailDistance)
        {
            kinds[index] = Far;
            FarCount++;
        }
        else
        {
            kinds[index] = Near;
            NearCount++;
        }
    }

    /// <summary>
    /// The next run of parts of the kinds in <paramref name="kinds"/> (<see cref="Near"/>, <see cref="Far"/> or
    /// both) from <paramref name="cursor"/> on (start at 0); false when there is none left. Parts of other kinds
    /// in between end a run, since their triangles lie between. With <paramref name="coarse"/> the run is of the
    /// parts' coarse covers, which lie in the same order after all the full triangles.
    /// </summary>
    public bool NextRun(ReadOnlySpan<MeshPart> parts, byte kinds, ref int cursor, out int startIndex, out int primitives, bool coarse = false)
    {
        startIndex = 0;
        primitives = 0;
        for (; cursor < parts.Length; cursor++)
        {
            if ((this.kinds[cursor] & kinds) == 0) continue;
            ref readonly var part = ref parts[cursor];
            var start = coarse ? part.CoarseStartIndex : part.StartIndex;
            var count = coarse ? part.CoarsePrimitiveCount : part.PrimitiveCount;
            if (primitives == 0)
            {
                startIndex = start;
            }
            else if (startIndex + primitives * 3 != start)
            {
                return true;
            }
            primitives += count;
        }
        return primitives > 0;
    }
}
