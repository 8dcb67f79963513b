using System.Globalization;
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Engine.Canvas;

public enum TextAlign
{
    Left,
    Centre,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text in the shipped font. Under the canvas it is placed in its object's rectangle (an object
/// without a <see cref="CanvasRect"/> is a point, and the text is aligned on it); anywhere else
/// in the scene it is a world text, drawn at its object's world position as the camera sees it.
/// Sizes are canvas units (pixels on the 1080 x 1920 reference screen). Lines break at "\n",
/// and also at spaces to fit the rectangle's width when <see cref="Wrap"/> is on.
/// </summary>
public sealed class TextLabel : Component, ILiveMember
{
    // Longest prefix (or suffix) kept with a number: a sign or a word before it, such as "+" or "Lv. ".
    private const int MaxNumberPrefix = 12;

    // Null while a number set by SetNumber is shown and nobody has asked for it as a string.
    private string? text;
    private char[]? number;
    private int numberLength;

    public TextLabel(string text = "")
    {
        this.text = text ?? string.Empty;
    }

    /// <summary>The text shown; for a number shown through <see cref="SetNumber"/>, made into a string when first read.</summary>
    public string Text
    {
        get => text ??= new string(number.AsSpan(0, numberLength));
        set
        {
            value ??= string.Empty;
            if (!Chars.SequenceEqual(value))
            {
                Version++;
            }

            text = value;
        }
    }

    /// <summary>The text shown, read without making a string of it.</summary>
    public ReadOnlySpan<char> Chars => text is not null ? text.AsSpan() : number.AsSpan(0, numberLength);

    /// <summary>How many chars the text has.</summary>
    public int Length => text?.Length ?? numberLength;

    /// <summary>
    /// Shows a whole number, after a short prefix and before a short suffix if given ("+", "x",
    /// " s"), without making a string: counters that change every frame (a score counting up,
    /// coins paid out) allocate nothing. A prefix or suffix longer than 12 chars is cut there.
    /// </summary>
    public void SetNumber(long value, string prefix = "", string suffix = "")
    {
        prefix ??= string.Empty;
        suffix ??= string.Empty;
        number ??= new char[MaxNumberPrefix + 20 + MaxNumberPrefix];
        Span<char> made = stackalloc char[MaxNumberPrefix + 20 + MaxNumberPrefix];
        var start = Math.Min(prefix.Length, MaxNumberPrefix);
        prefix.AsSpan(0, start).CopyTo(made);
        value.TryFormat(made[start..], out var written, default, CultureInfo.InvariantCulture);
        var end = Math.Min(suffix.Length, MaxNumberPrefix);
        suffix.AsSpan(0, end).CopyTo(made[(start + written)..]);
        made = made[..(start + written + end)];
        if (Chars.SequenceEqual(made))
        {
            return;
        }

        made.CopyTo(number);
        numberLength = made.Length;
        text = null;
        Version++;
    }

    public float FontSize { get; set; } = 48f;

    public Colour Colour { get; set; } = Colour.White;

    public TextAlign Align { get; set; } = TextAlign.Centre;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>
    /// Drawn smaller when its lines would not fit its rectangle (a long number, a tiny window),
    /// rather than running over what is beside it. Only the host can measure, so layout never
    /// depends on it.
    /// </summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>
    /// Labels meant to read as a set (the buttons of a row): when one must shrink to fit, every
    /// label of the group is drawn shrunk by the same share, so none stands out larger.
    /// </summary>
    public TextFitGroup? FitGroup
    {
        get;
        set
        {
            field?.Remove(this);
            field = value;
            value?.Add(this);
        }
    }

    /// <summary>Height of a line as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Width of an outline around every glyph in canvas units; 0 draws none.</summary>
    public float Outline { get; set; }

    public Colour OutlineColour { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>Offset of a drop shadow in canvas units (x right, y up); zero draws none.</summary>
    public Vector2 Shadow { get; set; }

    public Colour ShadowColour { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>
    /// For world texts: the distance from the camera, in world units, at which the text shows at
    /// <see cref="FontSize"/>; nearer it grows, further it shrinks.
    /// </summary>
    public float WorldDistance { get; set; } = 12f;

    /// <summary>Goes up whenever the text changes, so a host can keep work done for one text.</summary>
    public int Version { get; private set; }

    /// <summary>A slot for the drawing host's own data for this label (its encoded text and line breaks).</summary>
    public object? HostData { get; set; }

    /// <summary>The last canvas pass placed this label: it is a canvas text, not a world text.</summary>
    public bool IsOnCanvas => placedBy is { } root && placedPass == root.Pass && root.IsActiveAndEnabled;

    int ILiveMember.LiveIndex { get; set; } = -1;

    internal CanvasRoot? placedBy;
    internal int placedPass;

    protected internal override void OnEnabled() => Scene.Texts.Add(this);

    protected internal override void OnDisabled() => Scene.Texts.Remove(this);
}

/// <summary>A set of labels shrunk to fit together: see <see cref="TextLabel.FitGroup"/>.</summary>
public sealed class TextFitGroup
{
    private readonly List<TextLabel> members = [];

    public IReadOnlyList<TextLabel> Members => members;

    internal void Add(TextLabel label)
    {
        if (!members.Contains(label))
        {
            members.Add(label);
        }
    }

    internal void Remove(TextLabel label) => members.Remove(label);
}
