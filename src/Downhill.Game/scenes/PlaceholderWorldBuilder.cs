/*
 * Builds a stretch of placeholder scenery under one level object: a row of snow tiles, a set of
 * fir trees and a PlaceholderWorld component holding them. BuildLevel is the entry for the scene
 * layout and passes the shared camera and sun on to Build, which works for any parent. Build only
 * creates the objects and hands over the arrays, camera, sun and speed.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes.Models;

namespace Downhill.Game.Scenes;

/// <summary>Fills each level object with rolling snow and a fir forest until the real course and terrain arrive.</summary>
public sealed class PlaceholderWorldBuilder : ILevelBuilder
{
    public void BuildLevel(LevelBuildContext context) =>
        Build(context.levelObject, context.definition, context.scene.mainCamera, context.scene.directionalLight, 12f);

    /// <summary>Adds the scenery below <paramref name="parent"/>; the camera rides down it at <paramref name="speed"/>.</summary>
    public static PlaceholderWorld Build(GameObject parent, LevelDefinition definition, GameObject camera, GameObject sun, float speed)
    {
        var world = new GameObject("Scenery");
        world.transform.SetParent(parent.transform, false);

        var tiles = new Transform[PlaceholderWorld.TileCount];
        for (var i = 0; i < tiles.Length; i++)
        {
            var tile = new GameObject("Snow" + i);
            tile.transform.SetParent(world.transform, false);
            // Tiles run along z starting one length behind the origin: offsets of -1, 0, 1 and so
            // on tile lengths, so there is snow behind the start too.
            tile.transform.localPosition = new Vector3(0f, 0f, (i - 1) * SnowField.TileLength);
            var r = tile.AddComponent<MeshRenderer>();
            r.mesh = SnowField.Tile();
            r.material = SceneryMaterials.VertexLit;
            r.shadowCasting = ShadowCasting.Off;
            r.isStatic = true;
            // Solid snow, so real-time shadows have ground to fall on.
            tile.AddComponent<MeshCollider>().sharedMesh = r.mesh;
            tiles[i] = tile.transform;
        }

        // Tree density follows the course's own spacing: a set adding every 8 to 12 units averages
        // 10, the same as the fallback without a set. Spacing is floored at 1, which rules out
        // dividing by zero, and the count stays within 36 to 80.
        var spacing = definition.ItemSet("Trees") is { } set ? (set.addNextMin + set.addNextMax) * 0.5f : 10f;
        var treeCount = Math.Clamp((int)(PlaceholderWorld.TreeSpan / MathF.Max(1f, spacing) * 4.5f), 36, 80);
        var trees = new Transform[treeCount];
        for (var i = 0; i < treeCount; i++)
        {
            // Cycles through the models, so neighbouring indexes differ in shape when there are
            // several variants.
            var variant = i % TreeModel.VariantCount;
            var tree = new GameObject("Tree" + i);
            tree.transform.SetParent(world.transform, false);
            var r = tree.AddComponent<MeshRenderer>();
            r.mesh = TreeModel.Get(variant);
            r.material = SceneryMaterials.VertexLit;
            trees[i] = tree.transform;
        }

        var placeholder = world.AddComponent<PlaceholderWorld>();
        placeholder.definition = definition;
        placeholder.tiles = tiles;
        placeholder.trees = trees;
        placeholder.cameraObject = camera;
        placeholder.sun = sun;
        placeholder.speed = speed;
        return placeholder;
    }
}
