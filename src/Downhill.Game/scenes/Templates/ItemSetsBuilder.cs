/*
 * Turns the item sets of a level's definition into components wired to pools. BuildScene has to
 * run first: it fills the spawner dictionary that BuildLevel looks each set's kind up in, and with
 * an empty dictionary every set would end in a warning. For each known kind BuildLevel makes a
 * child object, Add picks the component and its templates, and Apply copies the settings common to
 * all kinds. The spawners used are then handed to a ReturnItemsOnDisable, which empties them when
 * the level is switched off.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Game.Course;

namespace Downhill.Game.Scenes.Templates;

/// <summary>
/// Puts the course furniture into a playing scene: once per scene the despawner and one spawner
/// (one pool) per family, shared by all levels, so a pool warmed by one level serves the next;
/// and per level object its item sets, set from the level table, the chasing animals among them.
/// A family the table names but nobody here can build is reported as a warning.
/// </summary>
public sealed class ItemSetsBuilder : ILevelBuilder
{
    /// <summary>
    /// These names serve as pool names, dictionary keys and the case labels in Add, so a new family
    /// needs an entry here and a case there. With only one of the two, its sets are skipped with a
    /// warning.
    /// </summary>
    private static readonly string[] Families =
    {
        "Trees", "Rocks", "Ramps", "Gates", "Fences", "Hills", "Snow", "Torches",
        "Bears", "Boars", "Wolves", "Tigers", "EnemySciFiCharacters", "TigersOutOfBounds",
    };

    /// <summary>
    /// Keyed by family name with exact, case-sensitive matching, so "trees" in a level definition
    /// would not find "Trees".
    /// </summary>
    private readonly Dictionary<string, SkiSpawner> spawners = new();

    public void BuildScene(SceneBuildContext context)
    {
        // The builder can serve several scenes; dropping the old entries keeps a level from being
        // wired to a spawner of the scene built before.
        spawners.Clear();
        var root = new GameObject("Items");
        root.AddComponent<SkiDespawner>();
        root.AddComponent<Enemies.EnemyStatistics>();
        foreach (var family in Families)
        {
            var holder = new GameObject(family + "Spawner");
            holder.transform.SetParent(root.transform, false);
            var spawner = holder.AddComponent<SkiSpawner>();
            spawner.poolName = family;
            // A pool that has to grow during play means the level's warm-up count is too small.
            spawner.logPreSpawnErrors = true;
            spawners[family] = spawner;
        }
    }

    public void BuildLevel(LevelBuildContext context)
    {
        var sets = context.definition.itemSets;
        // A level without sets gets neither a holder nor a ReturnItemsOnDisable.
        if (sets.Count == 0) return;
        var holder = new GameObject("ItemSets");
        holder.transform.SetParent(context.levelObject.transform, false);
        // The count is only an upper bound, since skipped sets add no spawner. Two sets of one
        // kind add the same spawner twice, so it is then told twice to despawn.
        var used = new List<SkiSpawner>(sets.Count);
        for (var i = 0; i < sets.Count; i++)
        {
            var set = sets[i];
            // Looked up before the child is created, so an unknown kind leaves no empty object
            // behind.
            if (!spawners.TryGetValue(set.kind, out var spawner))
            {
                Unbuildable(context, set.kind);
                continue;
            }
            var child = new GameObject(set.kind);
            child.transform.SetParent(holder.transform, false);
            var items = Add(child, set, context.definition);
            if (items is null)
            {
                Unbuildable(context, set.kind);
                continue;
            }
            // Sets of the same kind in different levels get the same spawner here, which is how
            // they come to share one pool.
            items.skiSpawner = spawner;
            Apply(items, set);
            used.Add(spawner);
        }
        holder.AddComponent<ReturnItemsOnDisable>().spawners = used.ToArray();
    }

    /// <summary>A level asks for a family nobody can make: say so, so the gap is found rather than played around.</summary>
    private static void Unbuildable(LevelBuildContext context, string kind) =>
        Log.Warning($"ItemSetsBuilder: no item set of kind '{kind}', level {context.definition.objectName} of scene {context.definition.scene} goes without it");

    /// <summary>
    /// Sets only what is particular to a kind; the caller adds the spawner and the common settings
    /// afterwards. Null means the kind has no case here.
    /// </summary>
    private static SkiSpawnItems? Add(GameObject target, ItemSetDefinition set, Scenes.LevelDefinition level)
    {
        switch (set.kind)
        {
            case "Trees":
                // Trees bypass With: their templates go into treeTemplates, with a list of
                // prespawn counts beside them instead of the single count alone.
                var trees = target.AddComponent<Trees>();
                trees.treeTemplates = ItemTemplates.Trees;
                trees.treePrespawnCounts = ToArray(set.treePrespawnCounts);
                trees.tallTreesCenter = set.tallTreesCenter;
                trees.addCourseTreeFirst = set.addCourseTreeFirst;
                trees.addCourseTreeMinInterval = set.addCourseTreeMinInterval;
                trees.addCourseTreeMaxInterval = set.addCourseTreeMaxInterval;
                trees.addCourseTreeLast = set.addCourseTreeLast;
                trees.outerTreeDistance = set.outerTreeDistance;
                trees.addOuterTreeFirst = set.addOuterTreeFirst;
                trees.addOuterTreeMinInterval = set.addOuterTreeMinInterval;
                trees.addOuterTreeMaxInterval = set.addOuterTreeMaxInterval;
                return trees;
            case "Rocks":
                return With(target.AddComponent<Rocks>(), ItemTemplates.Rocks);
            case "Ramps":
                return With(target.AddComponent<Ramps>(), ItemTemplates.Ramps);
            case "Gates":
                return With(target.AddComponent<Gates>(), ItemTemplates.Gates);
            case "Fences":
                var fences = With(target.AddComponent<Barriers>(), new[] { ItemTemplates.Fence });
                fences.fenceLength = set.fenceLength;
                fences.fenceInside = set.fenceInside;
                fences.randomRotation = set.randomRotation;
                return fences;
            case "Hills":
                var hills = With(target.AddComponent<Hills>(), ItemTemplates.Hills);
                // Hills receive the same array twice, in itemTemplates through With and again in
                // their own field, so a change of templates must reach both.
                hills.hillTemplates = ItemTemplates.Hills;
                return hills;
            case "Snow":
                return With(target.AddComponent<Snow>(), new[] { ItemTemplates.SnowDrift });
            case "Torches":
                return With(target.AddComponent<Torches>(), new[] { ItemTemplates.Torch });
            case "Bears":
                // Bears find their way on the walkable grid, which tiles and mesh ground both carry.
                return With(target.AddComponent<Bears>(), new[] { EnemyTemplates.NavBear });
            case "Boars":
                // Boars, wolves and tigers run on the same component and differ here only in their
                // template; their kind still gives each a pool of its own.
                return With(target.AddComponent<Animals>(), new[] { EnemyTemplates.Boar });
            case "Wolves":
                return With(target.AddComponent<Animals>(), new[] { EnemyTemplates.Wolf });
            case "Tigers":
                return With(target.AddComponent<Animals>(), new[] { EnemyTemplates.Tiger });
            case "EnemySciFiCharacters":
                return With(target.AddComponent<EnemySciFiCharacters>(), new[] { EnemyTemplates.SciFiCharacter });
            case "TigersOutOfBounds":
                return With(target.AddComponent<TigersOutOfBounds>(), new[] { EnemyTemplates.OutOfBoundsTiger });
            default:
                return null;
        }
    }

    /// <summary>
    /// Returns the concrete type rather than the base, so the Fences and Hills cases can go on to
    /// set their own fields without a cast.
    /// </summary>
    private static T With<T>(T items, ObjectTemplate[] templates) where T : SkiSpawnItems
    {
        items.itemTemplates = templates;
        return items;
    }

    /// <summary>
    /// Runs for every kind, trees included, so a setting added here reaches all sets.
    /// </summary>
    private static void Apply(SkiSpawnItems items, ItemSetDefinition set)
    {
        items.itemPrespawnCount = set.itemPrespawnCount;
        items.addFirst = set.addFirst;
        items.addNextMin = set.addNextMin;
        items.addNextMax = set.addNextMax;
        items.scalePercentMin = set.scalePercentMin;
        items.scalePercentMax = set.scalePercentMax;
        items.rotationDegreesMin = set.rotationDegreesMin;
        items.rotationDegreesMax = set.rotationDegreesMax;
        items.minDistanceFromFence = set.minDistanceFromFence;
    }

    /// <summary>
    /// Makes a new array on each call, so a component that changes its counts leaves the level's
    /// definition as it was. An empty list gives an empty array.
    /// </summary>
    private static int[] ToArray(IReadOnlyList<int> values)
    {
        var array = new int[values.Count];
        for (var i = 0; i < array.Length; i++) array[i] = values[i];
        return array;
    }
}
