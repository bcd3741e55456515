using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace DravikCity.Platform.Rendering;

/// <summary>
/// Text floating in the world (price signs, labels): drawn at the object's position plus <see cref="Offset"/>,
/// <see cref="Size"/> world units high, facing the camera when <see cref="Billboard"/> is on (else along the object's
/// forward). A card colour with alpha draws a rounded card behind it.
/// </summary>
public sealed class WorldText : Component, IColorTarget, IAlphaTarget, IRegistered
{
    int IRegistered.RegistryIndex { get; set; } = -1;

    private string _text = "";

    // A text written in place (SetText) lives here; the string is made only when someone asks for Text.
    private char[]? _chars;
    private int _charCount;
    private bool _inChars;
    private bool _stringStale;

    /// <summary>The text as a string; for a text written with <see cref="SetText"/> the string is made on request.</summary>
    public string Text
    {
        get
        {
            if (_stringStale)
            {
                _text = new string(_chars!, 0, _charCount);
                _stringStale = false;
            }

            return _text;
        }
        set
        {
            value ??= "";
            if (_inChars ? !Chars.SequenceEqual(value) : _text != value)
            {
                _text = value;
                _inChars = false;
                _stringStale = false;
                Version++;
            }
        }
    }

    /// <summary>The text's characters, whichever way it was set; what the renderer reads.</summary>
    public ReadOnlySpan<char> Chars => _inChars ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Writes the text into a buffer the label keeps, for texts that change with every value (a price being paid):
    /// no string is made for each one.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars))
        {
            return;
        }

        Reserve(text.Length);
        text.CopyTo(_chars);
        _charCount = text.Length;
        _inChars = true;
        _stringStale = true;
        Version++;
    }

    /// <summary>Makes room for a text of this length written with <see cref="SetText"/>, so writing it later allocates nothing.</summary>
    [MemberNotNull(nameof(_chars))]
    public void Reserve(int length)
    {
        if (_chars is null || _chars.Length < length)
        {
            _chars = new char[Math.Max(32, length * 2)];
        }
    }

    /// <summary>Line height in world units.</summary>
    public float Size { get; set; } = 0.6f;

    public Color Color { get; set; } = Color.white;

    float IAlphaTarget.Alpha
    {
        get => Color.a;
        set => Color = Color with { a = MathX.Clamp01(value) };
    }

    public Vector3 Offset { get; set; }

    public bool Billboard { get; set; } = true;

    public bool Visible { get; set; } = true;

    /// <summary>The card a caption belongs to: the screen layout moves the two together, so the caption stays beside it.</summary>
    public WorldText? AttachedTo { get; set; }

    /// <summary>Card behind the text; transparent for none.</summary>
    public Color CardColor { get; set; } = Color.clear;

    public bool Bold { get; set; } = true;

    /// <summary>Changes whenever the text changes, so renderers re-encode only then.</summary>
    public int Version { get; private set; }

    /// <summary>Scratch slot for the host renderer; a copy made by instantiating gets its own.</summary>
    [field: NonSerialized]
    public object? RendererData { get; set; }

    protected internal override void OnEnable() => gameObject.Engine.Rendering.Add(this);

    protected internal override void OnDisable() => gameObject.Engine.Rendering.Remove(this);
}
