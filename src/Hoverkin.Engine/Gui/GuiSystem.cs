using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Rendering;

namespace Hoverkin.Engine.Gui;

/// <summary>
/// The immediate-mode GUI: components call it from OnGUI. Coordinates are pixels from the top-left corner,
/// transformed by <see cref="Matrix"/> for drawing; pointer input is transformed back for hit-testing.
/// </summary>
public sealed class GuiSystem
{
    private readonly DeviceSet _devices;
    private readonly ScreenInfo _screen;
    private int _nextControlId;
    private int _hotControl;
    private int _focusedControl;
    private bool _focusedDrawn;
    private int _caret;
    private bool _pointerHeld;
    private bool _pointerPressed;
    private bool _pointerReleased;
    private Vector2 _pointerScreen;
    private bool _pointerPresent;

    internal GuiSystem(DeviceSet devices, ScreenInfo screen, IGuiRenderer renderer)
    {
        _devices = devices;
        _screen = screen;
        Renderer = renderer;
    }

    public IGuiRenderer Renderer { get; set; }

    public GuiSkin Skin { get; set; } = new();

    /// <summary>Tint multiplied into everything drawn after it is set; white at the start of each component's OnGUI.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>GUI-to-screen transform; identity at the start of each component's OnGUI.</summary>
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    /// <summary>When false, buttons and fields ignore input; true at the start of each component's OnGUI.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether a text field has the keyboard focus (flight keys should then be ignored).</summary>
    public bool KeyboardFocused => _focusedControl != 0;

    /// <summary>Announces text of this size and style to be drawn under the current <see cref="Matrix"/> (a start-up page
    /// during its scene's load), so the renderer can make its glyphs ready before the frame that needs them.</summary>
    public void PrepareText(int fontSize, FontStyle style) => Renderer.PrepareText(fontSize > 0 ? fontSize : GuiStyle.DefaultFontSize, style, Matrix);

    public int ScreenWidth => _screen.Width;

    public int ScreenHeight => _screen.Height;

    /// <summary>Pointer position in GUI space (after the inverse matrix), if a pointer exists.</summary>
    public Vector2 PointerPosition => ToGui(_pointerScreen);

    /// <summary>True while the pointer is over a drawn button or box this pass (lets flight input ignore menu clicks).</summary>
    public bool PointerOverGui { get; private set; }

    internal void BeginPass()
    {
        _nextControlId = 0;
        _focusedDrawn = false;
        ResetState();
        PointerOverGui = false;
        ReadPointer();
        Renderer.BeginFrame();
    }

    /// <summary>Back to white, identity and enabled, as each component's OnGUI begins.</summary>
    internal void ResetState()
    {
        Color = Color.White;
        Matrix = Matrix3x2.Identity;
        Enabled = true;
    }

    internal void EndPass()
    {
        if (_pointerReleased)
        {
            _hotControl = 0;
        }

        // A focused field that was not drawn this pass (its page closed) gives up the focus.
        if (!_focusedDrawn)
        {
            _focusedControl = 0;
        }

        _devices.TextInputFocused = _focusedControl != 0;

        Renderer.EndFrame();
    }

    public void Box(Rect rect, string? text = null, GuiStyle? style = null)
    {
        style ??= Skin.box;
        _nextControlId++;
        bool hover = IsHover(rect);
        PointerOverGui |= hover;
        Emit(GuiCallKind.Box, rect, style, style.normal, style.normal, text, null, ScaleMode.StretchToFill, hover, false, -1);
    }

    /// <summary>As <see cref="Box(Rect, string?, GuiStyle?)"/>, with characters the caller keeps until the pass ends.</summary>
    public void BoxChars(Rect rect, ReadOnlyMemory<char> text, GuiStyle? style = null)
    {
        style ??= Skin.box;
        _nextControlId++;
        bool hover = IsHover(rect);
        PointerOverGui |= hover;
        Renderer.Draw(new GuiDrawCommand(GuiCallKind.Box, rect, Matrix, style, style.normal?.background, style.normal?.textColor ?? Color.White,
            text, null, ScaleMode.StretchToFill, Color, hover, false, -1));
    }

    public void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        style ??= Skin.label;
        _nextControlId++;
        Emit(GuiCallKind.Label, rect, style, style.normal, style.normal, text, null, ScaleMode.StretchToFill, false, false, -1);
    }

    /// <summary>
    /// A label drawn from characters the caller owns and keeps unchanged until the GUI pass ends: a line whose digits
    /// change every frame costs no string.
    /// </summary>
    public void LabelChars(Rect rect, ReadOnlyMemory<char> text, GuiStyle? style = null)
    {
        style ??= Skin.label;
        _nextControlId++;
        Renderer.Draw(new GuiDrawCommand(GuiCallKind.Label, rect, Matrix, style, style.normal?.background, style.normal?.textColor ?? Color.White,
            text, null, ScaleMode.StretchToFill, Color, false, false, -1));
    }

    /// <summary>True on the frame the pointer is released inside after being pressed inside.</summary>
    public bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        style ??= Skin.button;
        int id = ++_nextControlId;
        bool hover = IsHover(rect);
        PointerOverGui |= hover;
        bool clicked = false;
        if (Enabled)
        {
            if (_pointerPressed && hover)
            {
                _hotControl = id;
            }

            if (_pointerReleased && _hotControl == id)
            {
                clicked = hover;
                _hotControl = 0;
            }
        }

        bool active = _hotControl == id && _pointerHeld;
        var state = active ? style.active : hover && Enabled ? style.hover : style.normal;
        Emit(GuiCallKind.Button, rect, style, state, style.normal, text, null, ScaleMode.StretchToFill, hover, active, -1);
        return clicked;
    }

    /// <summary>An editable single-line field; returns the (possibly edited) text, never longer than <paramref name="maxLength"/>.</summary>
    public string TextField(Rect rect, string? text, int maxLength = -1, GuiStyle? style = null)
    {
        style ??= Skin.textField;
        text ??= string.Empty;
        int id = ++_nextControlId;
        bool hover = IsHover(rect);
        PointerOverGui |= hover;
        if (Enabled && _pointerPressed)
        {
            if (hover)
            {
                if (_focusedControl != id)
                {
                    _caret = text.Length;
                }

                _focusedControl = id;
            }
            else if (_focusedControl == id)
            {
                _focusedControl = 0;
            }
        }

        bool focused = _focusedControl == id && Enabled;
        _focusedDrawn |= _focusedControl == id;
        if (focused && _devices.RawKeyboard is { } kb)
        {
            _caret = Math.Clamp(_caret, 0, text.Length);
            text = Edit(kb, text, maxLength);
            if (kb.WasPressed(Key.Enter) || kb.WasPressed(Key.Escape))
            {
                // Enter or Escape finishes typing and hands the keyboard back to the game from the next frame.
                _focusedControl = 0;
                focused = false;
            }
        }

        if (maxLength >= 0 && text.Length > maxLength)
        {
            text = text[..maxLength];
            _caret = Math.Min(_caret, text.Length);
        }

        var state = focused ? style.focused : hover ? style.hover : style.normal;
        Emit(GuiCallKind.TextField, rect, style, state, style.normal, text, null, ScaleMode.StretchToFill, hover, focused, focused ? _caret : -1);
        return text;
    }

    public void DrawTexture(Rect rect, Texture2D? texture, ScaleMode scaleMode = ScaleMode.StretchToFill)
    {
        _nextControlId++;
        if (texture is null)
        {
            return;
        }

        Emit(GuiCallKind.Texture, rect, null, null, null, null, texture, scaleMode, false, false, -1);
    }

    /// <summary>Size of the text in a style, padding included.</summary>
    public Vector2 CalcSize(string text, GuiStyle style)
    {
        var s = Renderer.MeasureText(text, style.EffectiveFontSize, style.fontStyle);
        return new Vector2(s.X + style.padding.Horizontal, s.Y + style.padding.Vertical);
    }

    /// <summary>Height the text takes when wrapped to <paramref name="width"/>, padding included.</summary>
    public float CalcHeight(string text, GuiStyle style, float width)
    {
        float inner = MathF.Max(1f, width - style.padding.Horizontal);
        var line = Renderer.MeasureText(text, style.EffectiveFontSize, style.fontStyle);
        int lines = style.wordWrap ? Math.Max(1, (int)MathF.Ceiling(line.X / inner)) : 1;
        return lines * line.Y + style.padding.Vertical;
    }

    /// <summary>Converts screen pixels to GUI space through the inverse of <see cref="Matrix"/>.</summary>
    public Vector2 ToGui(Vector2 screen) => Matrix3x2.Invert(Matrix, out var inv) ? Vector2.Transform(screen, inv) : screen;

    private string Edit(IKeyboard kb, string text, int maxLength)
    {
        if (kb.WasPressed(Key.Left))
        {
            _caret = Math.Max(0, _caret - 1);
        }

        if (kb.WasPressed(Key.Right))
        {
            _caret = Math.Min(text.Length, _caret + 1);
        }

        if (kb.WasPressed(Key.Home))
        {
            _caret = 0;
        }

        if (kb.WasPressed(Key.End))
        {
            _caret = text.Length;
        }

        if (kb.WasPressed(Key.Backspace) && _caret > 0)
        {
            text = text.Remove(_caret - 1, 1);
            _caret--;
        }

        if (kb.WasPressed(Key.Delete) && _caret < text.Length)
        {
            text = text.Remove(_caret, 1);
        }

        var typed = kb.TypedText;
        foreach (char ch in typed)
        {
            if (char.IsControl(ch) || (maxLength >= 0 && text.Length >= maxLength))
            {
                continue;
            }

            text = text.Insert(_caret, ch.ToString());
            _caret++;
        }

        return text;
    }

    private bool IsHover(Rect rect) => _pointerPresent && rect.Contains(ToGui(_pointerScreen));

    // A state without its own background shows the normal one, as skins usually expect.
    private void Emit(GuiCallKind kind, Rect rect, GuiStyle? style, GuiStyleState? state, GuiStyleState? normal, string? text, Texture2D? texture, ScaleMode mode, bool hover, bool active, int caret)
    {
        var textColor = state?.textColor ?? Color.White;
        var background = state?.background ?? normal?.background;
        Renderer.Draw(new GuiDrawCommand(kind, rect, Matrix, style, background, textColor, text, texture, mode, Color, hover, active, caret));
    }

    private void ReadPointer()
    {
        _pointerPressed = false;
        _pointerReleased = false;
        _pointerPresent = false;
        if (_devices.Touchscreen is { TouchCount: > 0 } touch)
        {
            var t = touch.GetTouch(0);
            _pointerPresent = true;
            _pointerScreen = t.Position;
            _pointerPressed = t.Phase == TouchPhase.Began;
            _pointerReleased = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            _pointerHeld = !_pointerReleased;
            return;
        }

        if (_devices.Mouse is { } mouse)
        {
            _pointerPresent = true;
            _pointerScreen = mouse.Position;
            _pointerPressed = mouse.WasPressed(MouseButton.Left);
            _pointerReleased = mouse.WasReleased(MouseButton.Left);
            _pointerHeld = mouse.IsHeld(MouseButton.Left);
            return;
        }

        if (_pointerHeld)
        {
            // The pointer vanished mid-press: end the press without a click.
            _pointerReleased = true;
            _hotControl = 0;
        }

        _pointerHeld = false;
    }
}
