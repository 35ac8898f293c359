using System.Numerics;
using Hoverkin.Engine.Mathematics;

namespace Hoverkin.Engine.Gui;

public enum GuiCallKind
{
    Box,
    Label,
    Button,
    TextField,
    Texture,
}

/// <summary>One GUI element to draw, with everything resolved that a renderer needs.</summary>
public readonly struct GuiDrawCommand
{
    public GuiDrawCommand(GuiCallKind kind, Rect rect, Matrix3x2 matrix, GuiStyle? style, Texture2D? background, Color textColor,
        string? text, Texture2D? texture, ScaleMode scaleMode, Color tint, bool hover, bool active, int caretIndex)
        : this(kind, rect, matrix, style, background, textColor, text.AsMemory(), texture, scaleMode, tint, hover, active, caretIndex)
    {
        Text = text;
    }

    /// <summary>
    /// A command whose text is characters the caller keeps until the GUI pass ends (an overlay line rewritten as its
    /// numbers change): <see cref="Text"/> stays null, so drawing it makes no string.
    /// </summary>
    public GuiDrawCommand(GuiCallKind kind, Rect rect, Matrix3x2 matrix, GuiStyle? style, Texture2D? background, Color textColor,
        ReadOnlyMemory<char> chars, Texture2D? texture, ScaleMode scaleMode, Color tint, bool hover, bool active, int caretIndex)
    {
        Kind = kind;
        Rect = rect;
        Matrix = matrix;
        Style = style;
        Background = background;
        TextColor = textColor;
        Chars = chars;
        Texture = texture;
        ScaleMode = scaleMode;
        Tint = tint;
        Hover = hover;
        Active = active;
        CaretIndex = caretIndex;
        FontSize = style?.EffectiveFontSize ?? GuiStyle.DefaultFontSize;
        FontStyle = style?.fontStyle ?? FontStyle.Normal;
        Alignment = style?.alignment ?? TextAnchor.UpperLeft;
        WordWrap = style?.wordWrap ?? false;
    }

    public GuiCallKind Kind { get; }

    /// <summary>Rectangle in GUI space, before the matrix.</summary>
    public Rect Rect { get; }

    public Matrix3x2 Matrix { get; }

    public GuiStyle? Style { get; }

    /// <summary>Background of the state in effect (normal, hover, active or focused).</summary>
    public Texture2D? Background { get; }

    public Color TextColor { get; }

    public int FontSize { get; }

    public FontStyle FontStyle { get; }

    public TextAnchor Alignment { get; }

    public bool WordWrap { get; }

    /// <summary>The text as a string; null for a command made from characters (see <see cref="Chars"/>).</summary>
    public string? Text { get; private init; }

    /// <summary>The text's characters, for either kind of command: what a renderer draws.</summary>
    public ReadOnlyMemory<char> Chars { get; }

    /// <summary>The same command with <paramref name="text"/> (its characters as a string) as its text.</summary>
    public GuiDrawCommand WithText(string text) => this with { Text = text };

    public Texture2D? Texture { get; }

    public ScaleMode ScaleMode { get; }

    /// <summary>The GUI colour in effect, multiplied into everything drawn.</summary>
    public Color Tint { get; }

    public bool Hover { get; }

    public bool Active { get; }

    /// <summary>Caret position of a focused text field, else -1.</summary>
    public int CaretIndex { get; }

    /// <summary>Rectangle on screen in pixels (the matrix applied; exact for scale and translation).</summary>
    public Rect ScreenRect
    {
        get
        {
            var a = Vector2.Transform(new Vector2(Rect.X, Rect.Y), Matrix);
            var b = Vector2.Transform(new Vector2(Rect.XMax, Rect.YMax), Matrix);
            return Rect.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }
}

/// <summary>Draws GUI elements and measures text; the headless backend records instead.</summary>
public interface IGuiRenderer
{
    void BeginFrame();

    void Draw(in GuiDrawCommand command);

    void EndFrame();

    /// <summary>Width and height in pixels of one line of text at a size and style.</summary>
    Vector2 MeasureText(string text, int fontSize, FontStyle style);

    /// <summary>Text of this size and style will be drawn under <paramref name="matrix"/> soon: a renderer may make its
    /// glyphs ready in the background so the first frame that draws it does not wait.</summary>
    void PrepareText(int fontSize, FontStyle style, Matrix3x2 matrix)
    {
    }
}

/// <summary>Headless GUI backend: keeps every draw call of the last GUI pass so tests can read the screen.</summary>
public sealed class RecordingGuiRenderer : IGuiRenderer
{
    private readonly List<GuiDrawCommand> _calls = new(256);
    // The strings made for the last pass's character commands, by call index: an unchanged line reuses its string.
    private readonly List<string?> _madeTexts = new(256);

    public IReadOnlyList<GuiDrawCommand> Calls => _calls;

    /// <summary>Every text size announced ahead of drawing, in order.</summary>
    public List<(int FontSize, FontStyle Style, Matrix3x2 Matrix)> Prepared { get; } = new();

    public void PrepareText(int fontSize, FontStyle style, Matrix3x2 matrix) => Prepared.Add((fontSize, style, matrix));

    /// <summary>When false, calls are not kept (benchmarks of the GUI pass).</summary>
    public bool Recording { get; set; } = true;

    public void BeginFrame() => _calls.Clear();

    public void Draw(in GuiDrawCommand command)
    {
        if (Recording)
        {
            _calls.Add(command.Text is null && !command.Chars.IsEmpty ? command.WithText(TextOf(command.Chars, _calls.Count)) : command);
        }
    }

    public void EndFrame()
    {
    }

    /// <summary>Tests read strings: the characters as one, made only when they differ from the last pass's at this index.</summary>
    private string TextOf(ReadOnlyMemory<char> chars, int index)
    {
        if (System.Runtime.InteropServices.MemoryMarshal.TryGetString(chars, out var whole, out int start, out int length)
            && start == 0 && length == whole.Length)
        {
            return whole;
        }

        while (_madeTexts.Count <= index)
        {
            _madeTexts.Add(null);
        }

        var made = _madeTexts[index];
        if (made is null || !chars.Span.SequenceEqual(made))
        {
            made = new string(chars.Span);
            _madeTexts[index] = made;
        }

        return made;
    }

    /// <summary>A fixed-advance approximation of a proportional sans font.</summary>
    public Vector2 MeasureText(string text, int fontSize, FontStyle style)
    {
        float advance = fontSize * (style is FontStyle.Bold or FontStyle.BoldAndItalic ? 0.58f : 0.55f);
        return new Vector2(text.Length * advance, fontSize * 1.2f);
    }

    /// <summary>Calls whose text contains <paramref name="fragment"/>.</summary>
    public IEnumerable<GuiDrawCommand> WithText(string fragment) => _calls.Where(c => c.Text is not null && c.Text.Contains(fragment, StringComparison.Ordinal));

    public IEnumerable<string> Texts => _calls.Where(c => !string.IsNullOrEmpty(c.Text)).Select(c => c.Text!);
}
