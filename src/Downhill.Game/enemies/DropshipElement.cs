using Downhill.Engine;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Enemies;

/// <summary>A hull part of the ship that shows its damage by changing its material.</summary>
public sealed class DropshipElement : Component
{
    public float HullStrength = 100f;
    public float LightDamageValue = 75f;
    public float HeavyDamageValue = 25f;
    public MeshRenderer[] ElementRenderers = Array.Empty<MeshRenderer>();
    public Material? NormalMaterial;
    public Material? LightDamageMaterial;
    public Material? HeavyDamageMaterial;

    protected override void Awake()
    {
        if (ElementRenderers.Length == 0) ElementRenderers = GetComponentsInChildren<MeshRenderer>(true);
    }

    /// <summary>Takes <paramref name="damage"/> off the hull (never below 0) and shows the material of the new state.</summary>
    public void TakeDamage(float damage)
    {
        HullStrength = MathF.Max(HullStrength - damage, 0f);
        var material = HullStrength > LightDamageValue ? NormalMaterial
            : HullStrength > HeavyDamageValue ? LightDamageMaterial
            : HeavyDamageMaterial;
        if (material is null) return;
        for (var i = 0; i < ElementRenderers.Length; i++)
        {
            if (ElementRenderers[i].material != material) ElementRenderers[i].material = material;
        }
    }
}
