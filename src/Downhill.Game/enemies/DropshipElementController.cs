/*
 * Gathers the ship's parts once in Start, then drives them from public state: other code sets
 * CurrentMode, CurrentPodMode and LandingGearUp, and Update passes them on. Engines and pods
 * receive their mode every frame, while the landing gear is told only when its flag changes. The
 * clamp and damage methods act on the parts at once instead of waiting for Update. The part arrays
 * are empty until Start has filled them, so calls made earlier reach no part.
 */
using Downhill.Engine;

namespace Downhill.Game.Enemies;

/// <summary>
/// The ship's part driver: finds every engine, pod, landing-gear leg, pod clamp and hull element
/// below it when it starts and moves them each frame to match the ship's two modes. Damage and
/// the pod clamps are also reachable by message ("DamageDropship", "OpenDropPodArm",
/// "OpenDropPodArms", "CloseDropPodArms").
/// </summary>
public sealed class DropshipElementController : Component
{
    public DropshipModeTypes CurrentMode = DropshipModeTypes.FlightMode;
    public DropshipPodModeTypes CurrentPodMode = DropshipPodModeTypes.ReadyForFlight;
    public float HullStrength = 100f;
    public bool LandingGearUp = true;
    public bool DropshipArmsOpen;
    public int TotalElements;
    public int TotalEngines;
    public int TotalPods;
    public int TotalArmControllers;
    public int TotalLandingGear;

    private DropshipElement[] elements = Array.Empty<DropshipElement>();
    private RotaryEngineController[] engines = Array.Empty<RotaryEngineController>();
    private DropshipPodController?[] pods = Array.Empty<DropshipPodController?>();
    private DropPodArmController[] arms = Array.Empty<DropPodArmController>();
    private LandingGearController[] landingGear = Array.Empty<LandingGearController>();
    /// <summary>
    /// The gear state last handed to the legs; Update compares LandingGearUp with it to notice a
    /// change.
    /// </summary>
    private bool landingGearApplied = true;

    protected override void Start()
    {
        elements = GetComponentsInChildren<DropshipElement>(true);
        engines = GetComponentsInChildren<RotaryEngineController>(true);
        pods = GetComponentsInChildren<DropshipPodController>(true);
        arms = GetComponentsInChildren<DropPodArmController>(true);
        landingGear = GetComponentsInChildren<LandingGearController>(true);
        TotalElements = elements.Length;
        TotalEngines = engines.Length;
        TotalPods = pods.Length;
        TotalArmControllers = arms.Length;
        TotalLandingGear = landingGear.Length;
        // Recording the state along with the first hand-out keeps the first Update from sending it
        // again.
        landingGearApplied = LandingGearUp;
        for (var i = 0; i < landingGear.Length; i++) landingGear[i].LandingGearUp = LandingGearUp;
        HullStrength = SumHull();
    }

    protected override void Update()
    {
        for (var i = 0; i < engines.Length; i++) engines[i].UpdateEngineParts(CurrentMode);
        for (var i = 0; i < pods.Length; i++)
        {
            var pod = pods[i];
            if (pod is null) continue;
            // A pod that has been dropped is on its own now.
            if (pod.isDestroyed || pod.transform.parent is null)
            {
                // The slot is emptied in place, so the other pods keep their indexes and TotalPods
                // keeps the count from Start, while DrivenPods goes down.
                pods[i] = null;
                continue;
            }
            pod.UpdateDropshipPod(CurrentPodMode);
        }
        if (LandingGearUp != landingGearApplied)
        {
            landingGearApplied = LandingGearUp;
            for (var i = 0; i < landingGear.Length; i++) landingGear[i].LandingGearUp = LandingGearUp;
        }
    }

    /// <summary>Pod controllers still driven (released ones are forgotten).</summary>
    public int DrivenPods
    {
        get
        {
            var n = 0;
            for (var i = 0; i < pods.Length; i++)
            {
                if (pods[i] is not null) n++;
            }
            return n;
        }
    }

    public void OpenDropPodArms()
    {
        DropshipArmsOpen = true;
        for (var i = 0; i < arms.Length; i++) arms[i].OpenDroppodArms();
    }

    public void OpenDropPodArm(int armToOpen)
    {
        DropshipArmsOpen = true;
        // Valid indexes run from 0 to arms.Length - 1; any other index opens no clamp.
        if (armToOpen < 0 || armToOpen >= arms.Length) return;
        arms[armToOpen].OpenDroppodArms();
    }

    /// <summary>
    /// Only swings the arms shut: a pod already let go is not attached again, because its clamp
    /// controller has dropped its reference to it.
    /// </summary>
    public void CloseDropPodArms()
    {
        DropshipArmsOpen = false;
        for (var i = 0; i < arms.Length; i++) arms[i].CloseDroppodArms();
    }

    /// <summary>Every hull element takes a random whole damage below <paramref name="damageAmount"/>.</summary>
    public void DamageDropship(float damageAmount)
    {
        // The cast cuts off the fraction, so 25.9 rolls like 25. Each element gets its own roll,
        // and the total is summed afresh afterwards because an element stops at 0 and may lose
        // less than it rolled.
        var limit = (int)damageAmount;
        for (var i = 0; i < elements.Length; i++) elements[i].TakeDamage(Rng.Range(0, limit));
        HullStrength = SumHull();
    }

    public void DamageDropshipComponent(float damageAmount) => DamageDropship(damageAmount);

    public float GetDropshipHullStrength() => HullStrength;

    /// <summary>
    /// Adds up the elements' strengths, so the result is a total and not a percentage: four
    /// elements at 100 give 400, and a ship without elements gives 0.
    /// </summary>
    private float SumHull()
    {
        var sum = 0f;
        for (var i = 0; i < elements.Length; i++) sum += elements[i].HullStrength;
        return sum;
    }
}
