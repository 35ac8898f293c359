/*
 * Style data that decides how GUI elements look. GuiSystem falls back to a style from its GuiSkin
 * when the caller passes none, picks one of that style's states from pointer and focus, and hands
 * both to a GuiDrawCommand, which resolves font size, alignment and wrapping. Styles and states
 * are mutable and shared by reference, so editing a skin's style changes every later element drawn
 * with it. Use the copying constructor first to vary one element alone.
 */
using Hoverkin.Engine.Mathematics;

namespace Hoverkin.Engine.Gui;

/// <summary>
/// UpperLeft comes first and so has value zero, which makes it the alignment of a style that sets
/// none.
/// </summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

public enum ScaleMode
{
    /// <summary>Fill the rectangle, distorting the picture.</summary>
    StretchToFill,

    /// <summary>Fill the rectangle keeping the aspect; the overflow is cropped.</summary>
    ScaleAndCrop,

    /// <summary>Fit inside the rectangle keeping the aspect; the rest stays empty.</summary>
    ScaleToFit,
}

public sealed class GuiStyleState
{
    /// <summary>
    /// When null, GuiSystem draws the normal state's background instead.
    /// </summary>
    public Texture2D? background;
    /// <summary>
    /// Unlike the background, this has no fallback to the normal state: a hover state left at white
    /// shows white text even if normal uses another colour.
    /// </summary>
    public Color textColor = Color.White;

    /// <summary>
    /// The new state refers to the same texture object, so pixel edits show in both, while
    /// assigning another background affects only one.
    /// </summary>
    public GuiStyleState Copy() => new() { background = background, textColor = textColor };
}

/// <summary>How a GUI element looks. Font size 0 means the default size.</summary>
public sealed class GuiStyle
{
    public const int DefaultFontSize = 14;

    public string name = string.Empty;
    public GuiStyleState normal = new();
    public GuiStyleState hover = new();
    public GuiStyleState active = new();
    public GuiStyleState focused = new();
    public RectOffset border = new();
    public RectOffset padding = new();
    public RectOffset margin = new();
    public int fontSize;
    public FontStyle fontStyle;
    public TextAnchor alignment;
    public bool wordWrap;
    public bool clipping = true;
    public bool richText;

    public GuiStyle()
    {
    }

    /// <summary>Copies every setting of <paramref name="other"/> (states are copied, textures shared).</summary>
    public GuiStyle(GuiStyle other)
    {
        name = other.name;
        // Separate state and offset objects let the copy be restyled without touching the source.
        normal = other.normal.Copy();
        hover = other.hover.Copy();
        active = other.active.Copy();
        focused = other.focused.Copy();
        border = other.border.Copy();
        padding = other.padding.Copy();
        margin = other.margin.Copy();
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        clipping = other.clipping;
        richText = other.richText;
    }

    /// <summary>
    /// Zero and negative sizes both give 14, so measuring and drawing never see a size below 1.
    /// </summary>
    public int EffectiveFontSize => fontSize > 0 ? fontSize : DefaultFontSize;
}

/// <summary>The default styles of the GUI elements.</summary>
public sealed class GuiSkin
{
    public GuiStyle box;
    public GuiStyle label;
    public GuiStyle button;
    public GuiStyle textField;

    public GuiSkin()
    {
        var panel = Texture2D.Solid(new Color(0.1f, 0.1f, 0.12f, 0.8f), "skin.box");
        var buttonFill = Texture2D.Solid(new Color(0.22f, 0.24f, 0.28f, 0.95f), "skin.button");
        var buttonHover = Texture2D.Solid(new Color(0.3f, 0.33f, 0.38f, 0.95f), "skin.button.hover");
        var buttonActive = Texture2D.Solid(new Color(0.16f, 0.18f, 0.2f, 1f), "skin.button.active");
        var field = Texture2D.Solid(new Color(0.05f, 0.05f, 0.06f, 0.9f), "skin.field");
        box = new GuiStyle
        {
            name = "box",
            alignment = TextAnchor.UpperCenter,
            padding = new RectOffset(4, 4, 4, 4),
        };
        box.normal.background = panel;
        // No state has a background, so a label draws text alone. Wrapping makes CalcHeight count
        // lines: text measuring 154 wide in a width of 104 leaves 100 inside the padding, hence 2
        // lines.
        label = new GuiStyle { name = "label", wordWrap = true, padding = new RectOffset(2, 2, 2, 2) };
        button = new GuiStyle
        {
            name = "button",
            alignment = TextAnchor.MiddleCenter,
            padding = new RectOffset(6, 6, 3, 3),
        };
        // The focused state stays without a background because Button picks only active, hover or
        // normal.
        button.normal.background = buttonFill;
        button.hover.background = buttonHover;
        button.active.background = buttonActive;
        textField = new GuiStyle
        {
            name = "textfield",
            alignment = TextAnchor.MiddleLeft,
            padding = new RectOffset(4, 4, 2, 2),
            clipping = true,
        };
        // One texture serves all four states, so hovering or focusing a field does not change its
        // fill.
        textField.normal.background = field;
        textField.hover.background = field;
        textField.active.background = field;
        textField.focused.background = field;
    }
}
