/*
 * Runs GamepadMappings.Prepare on real files in a temp folder and checks the joined text, the
 * counts of accepted lines and the warnings. One test gives the shipped and the own file a good
 * and a broken line each; the other points at a folder that does not exist.
 */
using Hoverkin.Desktop.Devices;
using Hoverkin.Engine.Devices;

namespace Hoverkin.Desktop.Tests.Devices;

/// <summary>The mapping files read on a worker: shipped lines first, the pilot's after, each refused line one warning in file order.</summary>
public sealed class GamepadMappingFilesTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "hoverkin-pads-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The missing-files test never creates root, and deleting an absent folder would throw.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task ShippedAndOwnFilesAreJoinedAndTheirWarningsKeptInOrder()
    {
        // Both good lines carry the running platform's tag, so the expected counts do not depend
        // on the system under test.
        string platform = GamepadMappingDatabase.CurrentPlatform;
        string content = Path.Combine(root, "content"), data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(content, "Input"));
        Directory.CreateDirectory(data);
        string shipped = $"030000005e0400008e02000014010000,Shipped Pad,a:b0,b:b1,platform:{platform},";
        string own = $"030000004c050000c405000000000000,Own Pad,a:b1,b:b2,platform:{platform},";
        await File.WriteAllTextAsync(Path.Combine(content, "Input", GamepadMappingDatabase.FileName), shipped + "\nbroken shipped line\n");
        // The broken line comes first here but last in the shipped file; neither keeps the good
        // line beside it from counting.
        await File.WriteAllTextAsync(Path.Combine(data, GamepadMappingDatabase.FileName), "broken own line\n" + own + "\n");

        var prepared = await GamepadMappings.Prepare(content, data);

        Assert.Equal((1, 1, platform), (prepared.Shipped, prepared.Own, prepared.Platform));
        Assert.True(prepared.Text.IndexOf("Shipped Pad", StringComparison.Ordinal) < prepared.Text.IndexOf("Own Pad", StringComparison.Ordinal));
        // Assert.Collection wants exactly two warnings in this order, the shipped folder's before
        // the pilot's.
        Assert.Collection(prepared.Warnings,
            w => Assert.Contains("content", w, StringComparison.Ordinal),
            w => Assert.Contains("data", w, StringComparison.Ordinal));
    }

    [Fact]
    public async Task MissingFilesGiveNothingAndNoWarning()
    {
        var prepared = await GamepadMappings.Prepare(Path.Combine(root, "none"), Path.Combine(root, "none"));
        Assert.Equal((0, 0, string.Empty), (prepared.Shipped, prepared.Own, prepared.Text));
        Assert.Empty(prepared.Warnings);
    }
}
