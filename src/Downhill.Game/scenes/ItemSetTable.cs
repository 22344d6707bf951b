namespace Downhill.Game.Scenes;

/// <summary>
/// Which families of objects each level lines its course with, how densely, and how large. Each
/// scene has a character of its own: the morning scene is open with drifts and a few jumps, the
/// valley a dense forest run as a slalom between fences, the ridge a jump park, the night pass a
/// torch-lit corridor. Within a scene the values move from level 1 to level 9 towards a denser
/// forest, more trees in the course, more rocks and more ramps.
/// </summary>
public static class ItemSetTable
{
    /// <summary>The stretch of course that holds objects at one time: from the removal line to the adding line.</summary>
    public const float LiveStretch = 170f;

    /// <summary>How one family changes over a scene's levels: absent below <paramref name="fromLevel"/>, then a mean spacing from the first to the last level.</summary>
    private readonly record struct Schedule(int fromLevel, float spacingFirst, float spacingLast)
    {
        public static readonly Schedule None = new(int.MaxValue, 0f, 0f);

        public bool Present(int level) => level >= fromLevel && level >= 1;

        public float Spacing(int level) => Lerp(spacingFirst, spacingLast, Progress(level));
    }

    private sealed record SceneItems(
        float treeSpacingFirst,
        float treeSpacingLast,
        float courseTreeIntervalFirst,
        float courseTreeIntervalLast,
        bool tallTreesCenter,
        Schedule rocks,
        Schedule ramps,
        Schedule gates,
        int fencesFromLevel,
        int fencesInsideFromLevel,
        float hillSpacing,
        Schedule snow,
        Schedule torches,
        string animal,
        int animalFromLevel,
        int troopersFromLevel = int.MaxValue);

    private static readonly SceneItems[] Scenes =
    {
        // Alpine Morning: wide and open; drifts and a few kickers, gates late, fences only at the end.
        new(6f, 3.6f, 90f, 30f, false,
            rocks: new(2, 70f, 30f), ramps: new(3, 160f, 90f), gates: new(6, 120f, 80f),
            fencesFromLevel: 8, fencesInsideFromLevel: int.MaxValue, hillSpacing: 80f,
            snow: new(2, 120f, 70f), torches: Schedule.None, animal: "Boars", animalFromLevel: 7),
        // Pine Valley: a dense forest with tall trees in the middle, a slalom on every level, fenced-in side bands.
        new(4.5f, 2.6f, 60f, 20f, true,
            rocks: new(3, 80f, 40f), ramps: new(5, 200f, 120f), gates: new(1, 60f, 34f),
            fencesFromLevel: 4, fencesInsideFromLevel: int.MaxValue, hillSpacing: 110f,
            snow: Schedule.None, torches: Schedule.None, animal: "Wolves", animalFromLevel: 5),
        // Sunset Ridge: a jump park of ramps, drifts and rocks between lighter woods.
        new(6f, 4f, 100f, 45f, false,
            rocks: new(1, 50f, 20f), ramps: new(1, 110f, 50f), gates: Schedule.None,
            fencesFromLevel: int.MaxValue, fencesInsideFromLevel: int.MaxValue, hillSpacing: 70f,
            snow: new(1, 90f, 50f), torches: new(7, 40f, 30f), animal: "Bears", animalFromLevel: 4),
        // Moonlight Pass: torches down the middle, rocks, and at the end a corridor of fences on the edges.
        new(5f, 3f, 75f, 26f, false,
            rocks: new(2, 60f, 25f), ramps: new(4, 180f, 100f), gates: new(3, 100f, 60f),
            fencesFromLevel: 5, fencesInsideFromLevel: 7, hillSpacing: 95f,
            snow: Schedule.None, torches: new(1, 24f, 18f), animal: "Tigers", animalFromLevel: 3, troopersFromLevel: 7),
    };

    /// <summary>The item sets of level object <paramref name="level"/> (0 is the practice level) of a playing scene (1-4).</summary>
    public static ItemSetDefinition[] ForLevel(int scene, int level)
    {
        var items = Scenes[Math.Clamp(scene, 1, Scenes.Length) - 1];
        var sets = new List<ItemSetDefinition>(9);
        if (level <= 0)
        {
            // Practice: an open run between sparse trees, with a kicker now and then.
            sets.Add(TreeSet(7f, 0f, false));
            sets.Add(Spaced("Ramps", 150f) with { addFirst = 80f, rotationDegreesMin = -6, rotationDegreesMax = 6 });
            sets.Add(OutOfBoundsTigers());
            return sets.ToArray();
        }

        var t = Progress(level);
        sets.Add(TreeSet(Lerp(items.treeSpacingFirst, items.treeSpacingLast, t), Lerp(items.courseTreeIntervalFirst, items.courseTreeIntervalLast, t), items.tallTreesCenter));
        if (items.rocks.Present(level)) sets.Add(Spaced("Rocks", items.rocks.Spacing(level)) with { addFirst = 40f, scalePercentMin = 70, scalePercentMax = 150 });
        if (items.ramps.Present(level)) sets.Add(Spaced("Ramps", items.ramps.Spacing(level)) with { addFirst = 80f, scalePercentMin = 90, scalePercentMax = 120, rotationDegreesMin = -6, rotationDegreesMax = 6 });
        if (items.gates.Present(level)) sets.Add(Spaced("Gates", items.gates.Spacing(level)) with { addFirst = 50f, rotationDegreesMin = 0, rotationDegreesMax = 0 });
        if (level >= items.fencesFromLevel) sets.Add(FenceSet(level >= items.fencesInsideFromLevel));
        sets.Add(Spaced("Hills", items.hillSpacing) with { addFirst = 20f, scalePercentMin = 80, scalePercentMax = 130 });
        if (items.snow.Present(level)) sets.Add(Spaced("Snow", items.snow.Spacing(level)) with { addFirst = 60f, scalePercentMin = 80, scalePercentMax = 140, rotationDegreesMin = -20, rotationDegreesMax = 20 });
        if (items.torches.Present(level)) sets.Add(Spaced("Torches", items.torches.Spacing(level)) with { addFirst = 10f, rotationDegreesMin = 0, rotationDegreesMax = 0 });
        if (level >= items.animalFromLevel) sets.Add(Spaced(items.animal, 400f - 20f * level) with { itemPrespawnCount = 3, addFirst = 300f });
        if (level >= items.troopersFromLevel) sets.Add(Spaced("EnemySciFiCharacters", 520f - 30f * level) with { itemPrespawnCount = 3, addFirst = 450f });
        sets.Add(OutOfBoundsTigers());
        return sets.ToArray();
    }

    /// <summary>
    /// Tigers let loose beside the course while the skier is out beyond its side band, on every
    /// level: leaving the course must end the run. Spaced so that a skier far out meets a few.
    /// </summary>
    private static ItemSetDefinition OutOfBoundsTigers() => Spaced("TigersOutOfBounds", 45f) with { addFirst = 60f };

    /// <summary>The test level: a little of every family on a wide course, to look objects over.</summary>
    public static ItemSetDefinition[] ForTestLevel(int scene) => new[]
    {
        TreeSet(5f, 40f, scene == 2),
        Spaced("Rocks", 40f) with { addFirst = 30f },
        Spaced("Ramps", 60f) with { addFirst = 40f, rotationDegreesMin = 0, rotationDegreesMax = 0 },
        Spaced("Gates", 80f) with { addFirst = 50f, rotationDegreesMin = 0, rotationDegreesMax = 0 },
        FenceSet(false),
        Spaced("Hills", 80f) with { addFirst = 20f },
        Spaced("Snow", 70f) with { addFirst = 60f },
        Spaced("Torches", 30f) with { addFirst = 10f, rotationDegreesMin = 0, rotationDegreesMax = 0 },
    };

    /// <summary>
    /// A set whose spacing varies by a third around its mean. Its warm-up makes as many as the live
    /// stretch can hold, shared evenly between its templates: a spot that draws a template whose share
    /// is out takes a neighbouring one, so the pool never grows during a run.
    /// </summary>
    private static ItemSetDefinition Spaced(string kind, float mean)
    {
        var min = mean * 0.67f;
        return new ItemSetDefinition
        {
            kind = kind,
            addNextMin = min,
            addNextMax = mean * 1.33f,
            itemPrespawnCount = WarmUp(min),
        };
    }

    private static int WarmUp(float minSpacing) => (int)MathF.Ceiling(LiveStretch / MathF.Max(1f, minSpacing)) + 2;

    /// <summary>
    /// Trees: one per placement, <paramref name="spacing"/> apart on average; course trees every
    /// <paramref name="courseTreeInterval"/> on average (0: none). Side trees spread over every size,
    /// outer and course trees use the first four.
    /// </summary>
    private static ItemSetDefinition TreeSet(float spacing, float courseTreeInterval, bool tallTreesCenter)
    {
        var set = Spaced("Trees", spacing) with
        {
            scalePercentMin = 80,
            scalePercentMax = 130,
            tallTreesCenter = tallTreesCenter,
            addCourseTreeMinInterval = courseTreeInterval * 0.5f,
            addCourseTreeMaxInterval = courseTreeInterval * 1.5f,
            // Outer trees take every placement they are due at; at three to five spacings apart
            // they leave most placements to the side band, which frames the course.
            addOuterTreeMinInterval = spacing * 3f,
            addOuterTreeMaxInterval = spacing * 5f,
        };
        // One tree per placement: the fullest stretch, shared evenly between the sizes.
        var counts = new int[Templates.ItemTemplates.Trees.Length];
        for (var i = 0; i < counts.Length; i++) counts[i] = (WarmUp(set.addNextMin) + counts.Length - 1) / counts.Length;
        return set with { itemPrespawnCount = 0, treePrespawnCounts = counts };
    }

    /// <summary>Fences along both edges, <see cref="ItemSetDefinition.fenceLength"/> per segment, the whole live stretch on each side.</summary>
    private static ItemSetDefinition FenceSet(bool inside) => new()
    {
        kind = "Fences",
        addFirst = 30f,
        fenceInside = inside,
        // Where the edges swing across the slope a segment covers less than its length in z.
        itemPrespawnCount = (int)MathF.Ceiling(LiveStretch / 3f) * 2 + 6,
    };

    private static float Progress(int level) => Math.Clamp((level - 1) / 8f, 0f, 1f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
