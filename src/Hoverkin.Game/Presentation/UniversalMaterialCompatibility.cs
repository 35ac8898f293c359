using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Rendering;

namespace Hoverkin.Presentation;

/// <summary>
/// Replaces, at scene start, every material made for the old built-in shading ("Standard", "Legacy Shaders/…")
/// with one on the renderer's lit shader, carrying its colour and emission over. Without it such a material
/// names a shader the renderer does not have and is drawn in magenta.
/// </summary>
public static class UniversalMaterialCompatibility
{
    public const string LitShaderPath = ShaderCatalog.LitShaderName;
    public const string RendererShortName = ShaderCatalog.RendererShortName;

    /// <summary>Upgrades the materials of the running scene; the number of material slots replaced.</summary>
    public static int UpgradeLoadedSceneMaterials() =>
        EngineHost.Current is { } host ? UpgradeLoadedSceneMaterials(host, ShaderCatalog.Default) : 0;

    /// <summary>The same against a given catalogue (0 when it has no lit shader).</summary>
    public static int UpgradeLoadedSceneMaterials(EngineHost host, ShaderCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(catalog);
        if (!catalog.Contains(LitShaderPath))
        {
            return 0;
        }

        var renderers = new List<PrimitiveRenderer>();
        host.Scenes.FindAll(renderers, includeInactive: true);
        int count = 0;
        foreach (var r in renderers)
        {
            // One slot per renderer here; a material shared by several renderers gets a new one in each.
            var legacy = r.material;
            if (legacy is null || string.IsNullOrEmpty(legacy.shaderName) || string.Equals(legacy.shaderName, LitShaderPath, StringComparison.Ordinal)
                || !IsLegacyShaderName(legacy.shaderName))
            {
                continue;
            }

            r.material = new Material
            {
                name = legacy.name + " (" + RendererShortName + " Runtime)",
                shaderName = LitShaderPath,
                color = legacy.color,
                emissionColor = legacy.emissionColor,
            };
            count++;
        }

        if (count >= 1)
        {
            host.Log.Info($"{RendererShortName} material compatibility upgraded {count} legacy material slots.");
        }

        return count;
    }

    /// <summary>"Standard" in any letter case, or any name containing "Legacy Shaders" in any case.</summary>
    public static bool IsLegacyShaderName(string? shaderName) =>
        shaderName is not null
        && (string.Equals(shaderName, "Standard", StringComparison.OrdinalIgnoreCase)
            || shaderName.Contains("Legacy Shaders", StringComparison.OrdinalIgnoreCase));
}
