/*
 * Tests the upgrade of legacy materials to the forward lit shader and how the shader catalog turns
 * a material into drawn colours. Most tests place a few renderers with hand-made materials in an
 * empty host, run UpgradeLoadedSceneMaterials, and check the materials, the returned count and the
 * log. The upgrade replaces the material a renderer holds, so tests read it from the renderer
 * again afterwards. The last test loads the real first scene and looks at every renderer in it.
 */
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Presentation;

namespace Hoverkin.Game.Tests.Presentation;

// One test loads the lab, whose deck sets the process-wide deck flag.
[Collection(ProcessWideState.Name)]
public sealed class UniversalMaterialCompatibilityTests
{
    private static readonly Color Rust = new(0.6f, 0.25f, 0.1f, 1f);
    private static readonly Color Glow = new(0.1f, 0.3f, 0.05f, 1f);

    /// <summary>
    /// The object is switched off only after its renderer has a material, so an inactive one still
    /// holds a slot that the upgrade has to reach.
    /// </summary>
    private static PrimitiveRenderer Renderer(GameTestHost t, string name, Material material, bool active = true)
    {
        var o = t.Host.CreateObject(name);
        var r = o.AddComponent<PrimitiveRenderer>();
        r.material = material;
        o.SetActive(active);
        return r;
    }

    /// <summary>
    /// The log keeps the lines of earlier calls, so a count that stays the same shows that the
    /// latest call wrote nothing.
    /// </summary>
    private static int UpgradeLines(GameTestHost t) =>
        t.Host.Log.Lines.Count(l => l.Text.Contains("material compatibility upgraded", StringComparison.Ordinal));

    /// <summary>
    /// A name is legacy when it is exactly "Standard" or contains "Legacy Shaders", both without
    /// regard to case. That is why "Standard (Specular setup)" is not legacy while "Standard Legacy
    /// Shaders" is, and "Legacy" alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("Standard", true)]
    [InlineData("STANDARD", true)]
    [InlineData("standard", true)]
    [InlineData("Standard (Specular setup)", false)]
    [InlineData("Standard Legacy Shaders", true)]
    [InlineData("Legacy Shaders/Diffuse", true)]
    [InlineData("legacy shaders/Self-Illumin/Bumped", true)]
    [InlineData("Mobile/LEGACY SHADERS wrapped", true)]
    [InlineData("Hoverkin/Lit", false)]
    [InlineData("Legacy", false)]
    [InlineData("", false)]
    public void WhichShaderNamesAreLegacy(string name, bool legacy) =>
        Assert.Equal(legacy, UniversalMaterialCompatibility.IsLegacyShaderName(name));

    [Fact]
    public void ASharedLegacyMaterialIsReplacedInEveryRendererByItsOwnCopy()
    {
        using var t = new GameTestHost();
        var shared = new Material { name = "Crate", shaderName = "Legacy Shaders/Diffuse", color = Rust, emissionColor = Glow };
        var renderers = new[] { Renderer(t, "A", shared), Renderer(t, "B", shared), Renderer(t, "C", shared, active: false) };
        var lit = Renderer(t, "Lit", new Material { name = "Paint", shaderName = ShaderCatalog.LitShaderName });
        var other = Renderer(t, "Other", new Material { name = "Odd", shaderName = "Custom/Water" });

        // The count is of renderer slots, not of materials: one shared material in three
        // renderers, one of them inactive, gives 3.
        Assert.Equal(3, UniversalMaterialCompatibility.UpgradeLoadedSceneMaterials(t.Host, ShaderCatalog.Default));
        // Each renderer gets a copy of its own, so changing one later does not recolour the
        // others.
        Assert.Equal(3, renderers.Select(r => r.material).Distinct().Count());
        Assert.All(renderers, r =>
        {
            Assert.NotSame(shared, r.material);
            Assert.Equal(ShaderCatalog.LitShaderName, r.material.shaderName);
            Assert.Equal("Crate (Forward Runtime)", r.material.name);
            Assert.Equal((Rust, Glow), (r.material.color, r.material.emissionColor));
        });
        Assert.Equal("Paint", lit.material.name);
        Assert.Equal("Custom/Water", other.material.shaderName); // not legacy: left for the magenta fallback
        Assert.Single(t.Host.Log.Lines, l => l.Text == "[Hoverkin] Forward material compatibility upgraded 3 legacy material slots.");

        // Upgraded slots already use the lit shader.
        Assert.Equal(0, UniversalMaterialCompatibility.UpgradeLoadedSceneMaterials(t.Host, ShaderCatalog.Default));
        Assert.Equal(1, UpgradeLines(t));
    }

    [Fact]
    public void NothingLegacyAndNoLitShaderBothChangeNothingAndLogNothing()
    {
        using var t = new GameTestHost();
        var legacy = new Material { name = "Old", shaderName = "Standard" };
        Renderer(t, "Plain", new Material());
        // Runs before the legacy renderer exists, so the 0 comes from having nothing to upgrade.
        Assert.Equal(0, UniversalMaterialCompatibility.UpgradeLoadedSceneMaterials(t.Host, ShaderCatalog.Default));
        var r = Renderer(t, "Old", legacy);
        // This catalog knows only the unlit shader. With no lit shader to move to, the legacy
        // material has to stay in place untouched.
        Assert.Equal(0, UniversalMaterialCompatibility.UpgradeLoadedSceneMaterials(t.Host, new ShaderCatalog(ShaderCatalog.UnlitShaderName)));
        Assert.Same(legacy, r.material);
        Assert.Equal(0, UpgradeLines(t));
    }

    [Fact]
    public void TheUpgradeChangesWhatIsDrawnFromMagentaToTheMaterialsOwnColour()
    {
        using var t = new GameTestHost();
        var catalog = new ShaderCatalog(ShaderCatalog.LitShaderName, ShaderCatalog.UnlitShaderName);
        var r = Renderer(t, "Old", new Material { name = "Old", shaderName = "Standard", color = Rust, emissionColor = Glow });

        catalog.Resolve(r.material, t.Host.Log, out var before, out var beforeGlow);
        // Resolved a second time to show that the warning for a shader name is written once and
        // not on every draw.
        catalog.Resolve(r.material, t.Host.Log, out _, out _);
        Assert.Equal(ShaderCatalog.FallbackColor, before);
        Assert.Equal(Color.Black, beforeGlow);
        Assert.Single(t.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Standard'", StringComparison.Ordinal) && l.Text.Contains("magenta", StringComparison.Ordinal));

        UniversalMaterialCompatibility.UpgradeLoadedSceneMaterials(t.Host, catalog);
        // The renderer's material is read anew here, because the upgrade put a copy in place of
        // the one resolved above.
        catalog.Resolve(r.material, t.Host.Log, out var after, out var afterGlow);
        Assert.Equal((Rust, Glow), (after, afterGlow));
    }

    /// <summary>
    /// Unlit colour must not depend on light, so it goes out as emission while the lit colour turns
    /// black. The alpha of 0.5 stays with the lit colour, and the material's own emission is
    /// ignored.
    /// </summary>
    [Fact]
    public void AnUnlitMaterialIsDrawnAsItsColourAlone()
    {
        var m = new Material { shaderName = ShaderCatalog.UnlitShaderName, color = Rust.WithAlpha(0.5f), emissionColor = Glow };
        ShaderCatalog.Default.Resolve(m, null, out var color, out var emission);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), color);
        Assert.Equal(Rust, emission);
    }

    [Fact]
    public void TheFlightLabDrawsNothingInMagenta()
    {
        using var t = new GameTestHost();
        GameStartup.RegisterComponents(t.Host.Registry);
        Assert.True(t.Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
        t.Host.RunFrames(2);
        var renderers = new List<PrimitiveRenderer>();
        // Inactive renderers are included because they could be switched on later in the flight.
        t.Host.Scenes.FindAll(renderers, includeInactive: true);
        // The check on each renderer would pass on an empty list, so the scene must have some.
        Assert.NotEmpty(renderers);
        // A shader name missing from the catalog is what leads to the magenta fallback, so
        // checking the names is enough without drawing.
        Assert.All(renderers, r => Assert.True(ShaderCatalog.Default.Contains(r.material.shaderName), $"{r.SceneObject.Path}: '{r.material.shaderName}'"));
    }
}
