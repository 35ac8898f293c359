namespace Hoverkin.Engine.Rendering;

public enum ShadowResolution
{
    Low = 0,
    Medium = 1,
    High = 2,
}

public enum AnisotropicFiltering
{
    Disable = 0,
    Enable = 1,
    ForceEnable = 2,
}

/// <summary>Picture effects a quality profile can drop on a slower machine.</summary>
[Flags]
public enum PictureEffects
{
    None = 0,
    MoonShadows = 1,
    ContactShadows = 2,
    EdgeSmoothing = 4,
    SurfaceTextures = 8,
    NightSky = 16,
}

/// <summary>Renderer settings a quality profile pushes; the desktop renderer honours what it can draw.</summary>
public sealed class QualitySettings
{
    public int VSyncCount { get; set; } = 1;
    public int PixelLightCount { get; set; } = 8;
    /// <summary>Side, in metres, of the square around the eye that the directional light's shadow map covers.</summary>
    public float ShadowDistance { get; set; } = 80f;

    public ShadowResolution ShadowResolution { get; set; } = ShadowResolution.High;
    public int ShadowCascades { get; set; } = 4;
    public float LodBias { get; set; } = 1f;
    public int MaximumLodLevel { get; set; }
    public AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.Enable;
    public bool SoftParticles { get; set; }
    public bool RealtimeReflectionProbes { get; set; }

    /// <summary>World render size as a fraction of the window (0.25..2), upscaled to the window.</summary>
    public float ResolutionWidthScale { get; private set; } = 1f;

    public float ResolutionHeightScale { get; private set; } = 1f;

    /// <summary>Frames per second to aim for; -1 or 0 means as fast as possible (or the vsync rate).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>4× multisampling when the window system offers it.</summary>
    public bool Multisampling { get; set; } = true;

    /// <summary>True once a scale was fixed from outside the game (a command-line switch).</summary>
    public bool ResolutionScalePinned { get; private set; }

    private bool shadows = true;
    private bool contactShadows = true;
    private bool postAntialiasing = true;
    private bool surfaceTextures = true;
    private bool nightSky = true;

    /// <summary>
    /// Effects held off whatever a profile asks for (a command-line switch, or a software rasteriser where they
    /// cost too much); the effect properties below read false for these.
    /// </summary>
    public PictureEffects Withheld { get; private set; }

    /// <summary>Moonlight shadows (a depth map of <see cref="ShadowResolution"/> over <see cref="ShadowDistance"/>).</summary>
    public bool Shadows { get => shadows && On(PictureEffects.MoonShadows); set => shadows = value; }

    /// <summary>Soft dark patches on the ground under drones.</summary>
    public bool ContactShadows { get => contactShadows && On(PictureEffects.ContactShadows); set => contactShadows = value; }

    /// <summary>An edge-smoothing pass over the world picture where multisampling is off (a software rasteriser).</summary>
    public bool PostAntialiasing { get => postAntialiasing && On(PictureEffects.EdgeSmoothing); set => postAntialiasing = value; }

    /// <summary>Tiling surface textures with mip maps; off draws plain colours.</summary>
    public bool SurfaceTextures { get => surfaceTextures && On(PictureEffects.SurfaceTextures); set => surfaceTextures = value; }

    /// <summary>Stars and the moon's disc in the sky.</summary>
    public bool NightSky { get => nightSky && On(PictureEffects.NightSky); set => nightSky = value; }

    public void Withhold(PictureEffects effects) => Withheld |= effects;

    private bool On(PictureEffects effect) => (Withheld & effect) == 0;

    /// <summary>Shadow map edge in texels for the chosen resolution.</summary>
    public int ShadowMapSize => ShadowResolution switch
    {
        ShadowResolution.Low => 1024,
        ShadowResolution.Medium => 1536,
        _ => 2048,
    };

    public void ResizeBuffers(float widthScale, float heightScale)
    {
        if (ResolutionScalePinned)
        {
            return;
        }

        ResolutionWidthScale = float.IsFinite(widthScale) ? Math.Clamp(widthScale, 0.25f, 2f) : 1f;
        ResolutionHeightScale = float.IsFinite(heightScale) ? Math.Clamp(heightScale, 0.25f, 2f) : 1f;
    }

    /// <summary>Sets the scale and keeps it: later <see cref="ResizeBuffers"/> calls (quality profiles) leave it alone.</summary>
    public void PinResolutionScale(float scale)
    {
        ResolutionScalePinned = false;
        ResizeBuffers(scale, scale);
        ResolutionScalePinned = true;
    }
}

/// <summary>Size of the window's drawable area in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
}

/// <summary>Requests for a PNG of the next presented frame; the backend fulfils each exactly once.</summary>
public sealed class ScreenshotService
{
    private readonly List<string> _pending = new();
    private readonly List<string> _requested = new();

    /// <summary>Every path ever requested, in order (the headless backend writes nothing).</summary>
    public IReadOnlyList<string> Requested => _requested;

    public int PendingCount => _pending.Count;

    public void Capture(string path)
    {
        _pending.Add(path);
        _requested.Add(path);
    }

    /// <summary>Hands the pending requests to the backend and forgets them.</summary>
    public void TakePending(List<string> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }
}
