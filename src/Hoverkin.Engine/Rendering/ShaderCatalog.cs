using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Mathematics;

namespace Hoverkin.Engine.Rendering;

/// <summary>
/// The shaders the renderer has, by name. A material naming any other shader is drawn in magenta, so a missing
/// or mistyped shader shows on screen, and the first sight of each such name is one warning.
/// </summary>
public sealed class ShaderCatalog
{
    /// <summary>Lit surfaces: colour under the sun, ambient, fog and point lights, plus emission.</summary>
    public const string LitShaderName = "Hoverkin/Lit";

    /// <summary>The colour as it is, whatever the lights: drawn as emission alone.</summary>
    public const string UnlitShaderName = "Hoverkin/Unlit";

    /// <summary>Short name of the renderer, used where upgraded materials are named.</summary>
    public const string RendererShortName = "Forward";

    public static readonly Color FallbackColor = new(1f, 0f, 1f, 1f);

    private readonly HashSet<string> _names;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public ShaderCatalog(params string[] names) => _names = new HashSet<string>(names, StringComparer.Ordinal);

    /// <summary>The renderer's own shaders.</summary>
    public static ShaderCatalog Default { get; } = new(LitShaderName, UnlitShaderName);

    public IReadOnlyCollection<string> Names => _names;

    public bool Contains(string? shaderName) => shaderName is not null && _names.Contains(shaderName);

    /// <summary>
    /// The colour and emission a material is drawn with: its own on a known shader (an unlit one as pure emission),
    /// magenta and no emission on an unknown one, with one warning per unknown name.
    /// </summary>
    public void Resolve(Material material, Log? log, out Color color, out Color emission)
    {
        string? shader = material.shaderName;
        if (shader is not null && _names.Contains(shader))
        {
            if (string.Equals(shader, UnlitShaderName, StringComparison.Ordinal))
            {
                color = new Color(0f, 0f, 0f, material.color.A);
                emission = material.color.WithAlpha(1f);
                return;
            }

            color = material.color;
            emission = material.emissionColor;
            return;
        }

        color = FallbackColor.WithAlpha(material.color.A);
        emission = Color.Black;
        string key = shader ?? string.Empty;
        if (!_warned.Contains(key) && _warned.Add(key))
        {
            log?.Warning($"Material '{material.name}' names the shader '{key}', which the renderer does not have; it is drawn in magenta.");
        }
    }
}
