using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Scenes.Utilities;

/// <summary>
/// Swaps the shaders of the scene's materials for the ones this renderer should use. Each source
/// material is copied once per application and every renderer that shared it shares the copy, so
/// the draw batching by material survives the switch. Pooled objects made after the scene started
/// are switched by their despawn component the first time they come out.
/// </summary>
public sealed class AutoMobileShaderSwitch : Component
{
    public bool enableFog = true;
    public bool debugStringsInConsole;
    public List<ShaderReplacement> replacements = new();

    private readonly List<MeshRenderer> found = new();
    private readonly Dictionary<Material, Material> copies = new();

    // Kept by the world, so a replaced world takes its switch with it.
    public static AutoMobileShaderSwitch? Instance
    {
        get => World.Current.Instances.Get<AutoMobileShaderSwitch>();
        private set => World.Current.Instances.Set(value);
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (!enableFog) return;
        found.Clear();
        var all = GameObject.FindObjectsOfType<MeshRenderer>();
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].isActiveAndEnabled) found.Add(all[i]);
        }
        Apply(found);
    }

    /// <summary>Applies the replacements to every renderer of <paramref name="obj"/> and its children, active or not.</summary>
    public void ReplaceShaders(GameObject? obj)
    {
        if (!enableFog || obj is null || replacements.Count == 0) return;
        found.Clear();
        obj.GetComponentsInChildren(found, true);
        Apply(found);
    }

    private void Apply(List<MeshRenderer> renderers)
    {
        copies.Clear();
        var slots = 0;
        if (debugStringsInConsole) Log.Info(renderers.Count + " renderers");
        for (var d = 0; d < replacements.Count; d++)
        {
            var definition = replacements[d];
            for (var r = 0; r < renderers.Count; r++)
            {
                var renderer = renderers[r];
                var source = renderer.material;
                if (source is null || source.shader != definition.original) continue;
                if (!copies.TryGetValue(source, out var copy))
                {
                    copy = source.Clone(source.name + " (" + definition.replacement + ")");
                    copy.shader = definition.replacement;
                    copies.Add(source, copy);
                }
                // A renderer draws one material, so its slot is always 0.
                if (debugStringsInConsole) Log.Info("replacing " + renderer.gameObject.name + " renderer 0 with " + copy.name);
                renderer.material = copy;
                slots++;
            }
        }
        if (!debugStringsInConsole) return;
        Log.Info(slots + " material instances replaced");
        Log.Info(copies.Count + " materials replaced");
        foreach (var pair in copies)
        {
            Log.Info(pair.Key.name + " (" + pair.Key.shader + ") replaced with " + pair.Value.name + " (" + pair.Value.shader + ")");
        }
    }
}
