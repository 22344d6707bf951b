using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Skiers;

namespace Downhill.Game.Core;

/// <summary>The per-scene game controller. (Skeleton: the steering update, scoring and countdown come next.)</summary>
public sealed class SkiGame : Component
{
    public static SkiGame? Instance { get; private set; }

    public bool flatTerrain;
    public int score;
    public int scoreBonus;
    public Skier? skier;
    public Vector3 accelerometerReading;
    private Options options = new();

    public int ScoreBonus
    {
        get => scoreBonus;
        set => scoreBonus = value;
    }

    public Options Options => options;
    public Vector3 AccelerometerReading => accelerometerReading;

    protected override void Awake()
    {
        Instance = this;
        options = new Options();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
