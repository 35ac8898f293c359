using System.Numerics;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Rendering;

public enum CameraClearMode
{
    /// <summary>The sky gradient.</summary>
    Sky,
    SolidColor,
    DepthOnly,
    Nothing,
}

/// <summary>A view into the world. Viewport is normalised (0..1, origin bottom-left); higher depth draws later.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 60f;

    // Distances from the eye, metres.
    public float nearClipPlane = 0.05f;
    public float farClipPlane = 1000f;
    public CameraClearMode clearMode = CameraClearMode.Sky;
    public Color backgroundColor = new(0.05f, 0.06f, 0.09f, 1f);
    public Rect viewport = new(0f, 0f, 1f, 1f);
    public float depth;

    /// <summary>Takes every setting of <paramref name="other"/> (not the pose).</summary>
    public void CopyFrom(Camera other)
    {
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        clearMode = other.clearMode;
        backgroundColor = other.backgroundColor;
        viewport = other.viewport;
        depth = other.depth;
    }

    /// <summary>Width over height of this camera's part of a screen.</summary>
    public float Aspect(int screenWidth, int screenHeight)
    {
        float w = viewport.Width * screenWidth;
        float h = viewport.Height * screenHeight;
        return h <= 0f ? 1f : w / h;
    }
}

public enum LightKind
{
    Directional,
    Point,
}

public sealed class Light : Behaviour
{
    public LightKind kind = LightKind.Directional;
    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>Reach of a point light in metres.</summary>
    public float range = 10f;
}

/// <summary>Scene-wide look: ambient light, fog and the sky gradient.</summary>
public sealed class SceneEnvironment : Component
{
    public Color ambientColor = new(0.18f, 0.2f, 0.26f, 1f);
    public bool fog = true;
    public Color fogColor = new(0.08f, 0.1f, 0.15f, 1f);
    // Distances from the eye, metres.
    public float fogStart = 30f;
    public float fogEnd = 140f;
    public Color skyTopColor = new(0.02f, 0.03f, 0.08f, 1f);
    public Color skyHorizonColor = new(0.16f, 0.2f, 0.3f, 1f);
}

public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Plane,
}

/// <summary>What a renderer draws with: a shader by name, a colour, an emission, and whether it is translucent.</summary>
public sealed class Material
{
    public string name = "Default";
    public string shaderName = "Hoverkin/Lit";
    public Color color = Color.White;
    public Color emissionColor = Color.Black;

    /// <summary>Surface texture by name (see <see cref="SurfaceTextures"/>); empty takes the one the material's name implies, "None" none.</summary>
    public string texture = "";

    /// <summary>Texture repeats per metre along a surface, (0, 0) for the texture's own.</summary>
    public Vector2 tiling;

    public bool IsTranslucent => color.A < 0.999f;

    public Material Clone() => new() { name = name, shaderName = shaderName, color = color, emissionColor = emissionColor, texture = texture, tiling = tiling };
}

/// <summary>Draws a unit primitive (1 m cube, 1 m sphere, 1 m tall cylinder, 10 m plane) scaled by the transform.</summary>
public sealed class PrimitiveRenderer : Behaviour
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
    public Material material = new();

    /// <summary>Local offset and scale of the mesh inside the object (a propeller disc is a flat cylinder).</summary>
    public Vector3 meshScale = Vector3.One;

    public bool castShadows = true;

    public Color Color
    {
        get => material.color;
        set => material.color = value;
    }
}

/// <summary>A soft dark patch on the ground under an object, fading as it climbs, so height reads from a distance.</summary>
public sealed class ContactShadow : Behaviour
{
    /// <summary>Radius of the patch on the ground, metres.</summary>
    public float radius = 0.22f;

    /// <summary>Height above the ground at which the patch has faded out, metres.</summary>
    public float fadeHeight = 6f;

    /// <summary>Darkness right under the object on the ground (0..1).</summary>
    public float strength = 0.7f;

    /// <summary>World height (y) of the ground the patch lies on, metres.</summary>
    public float groundHeight;

    /// <summary>Darkness of the patch for an object at <paramref name="height"/> (world y): 0 above the fade height or below ground.</summary>
    public float StrengthAt(float height)
    {
        float h = height - groundHeight;
        if (!(h >= 0f) || !(fadeHeight > 0f) || h >= fadeHeight)
        {
            return 0f;
        }

        float k = 1f - (h / fadeHeight);
        return Math.Clamp(strength, 0f, 1f) * k * k;
    }

    /// <summary>The patch spreads as the object climbs.</summary>
    public float RadiusAt(float height) => radius * (1f + (0.6f * Math.Clamp((height - groundHeight) / MathF.Max(fadeHeight, 1e-3f), 0f, 1f)));
}
